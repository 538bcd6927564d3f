using System.Text.RegularExpressions;
using Mnemo.Game.Localization;

namespace Mnemo.Game.Online;

/// <summary>
/// The sign-in services answer a refusal in English words of their own (the embedded accounts and the
/// server say the same); the dialog shows the ones it knows in the language shown, and any other as it came.
/// </summary>
public static partial class SignInReplies
{
    private static readonly Dictionary<string, string> Known = new(StringComparer.Ordinal)
    {
        ["Wrong name or password."] = "SignInWrong",
        ["That name is already taken."] = "NameTaken",
        ["Signing in is not possible right now. Please try again."] = "SignInUnavailable",
        ["Enter a name."] = "NameEmpty",
        ["A name cannot start or end with a blank."] = "NameBlankEdge",
        ["A name cannot contain control characters."] = "NameControl",
        ["That name looks like another player's name."] = "NameLooksLike",
        ["A name cannot mix letters of two alphabets."] = "NameMixedScripts",
        ["A name cannot contain invisible or text-direction characters."] = "NameHidden",
        ["The server cannot be reached. Please try again later."] = "ServerUnreachable",
    };

    /// <summary>The words of <paramref name="reply"/> in the language of <paramref name="texts"/>.</summary>
    public static string Shown(GameTexts texts, string reply)
    {
        if (Known.TryGetValue(reply, out var key))
            return texts[key];
        if (TooLong().Match(reply) is { Success: true } tooLong)
            return texts.Format("NameTooLong", tooLong.Groups[1].Value);
        if (ShortPassword().Match(reply) is { Success: true } shortPassword)
            return texts.Format("PasswordShort", shortPassword.Groups[1].Value);
        if (Reserved().Match(reply) is { Success: true } reserved)
            return texts.Format("NameReserved", reserved.Groups[1].Value);
        return reply;
    }

    [GeneratedRegex(@"^A name can have at most (\d+) characters\.$")]
    private static partial Regex TooLong();

    [GeneratedRegex(@"^A password needs at least (\d+) characters\.$")]
    private static partial Regex ShortPassword();

    [GeneratedRegex(@"^A name cannot contain any of (.+)\.$")]
    private static partial Regex Reserved();
}
