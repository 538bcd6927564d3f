using System.Globalization;
using System.Text;
using Mnemo.Platform.Online;

namespace Mnemo.Shared;

/// <summary>
/// What a display name may be, and when two names are the same player. A name keys the player's
/// record ("users/&lt;name&gt;") and is shown on the leaderboard, so it must be one valid key of
/// the tree, short, and without blanks at its ends. A new name is stored in its compatibility form
/// (Unicode NFKC: a full-width "Ａ" is an "A", a decomposed "é" the single letter) and may hold no
/// invisible or direction-control character, so that no two players look alike; names compare by
/// <see cref="Key"/>, that form without letter case. The embedded services and the server share
/// this rule.
/// </summary>
public static class AccountNames
{
    public const int MaxLength = 24;
    public const int MinPasswordLength = 4;

    /// <summary>The name as it is stored for a new account: its NFKC form.</summary>
    public static string Normalize(string name) => name.Normalize(NormalizationForm.FormKC);

    /// <summary>What two names that belong to the same player have in common: the NFKC form without letter case.</summary>
    public static string Key(string name) => Normalize(Normalize(name).ToLowerInvariant());

    /// <summary>
    /// Null for a name that can sign in, else the message the sign-in dialog shows. Looser than
    /// <see cref="NewNameProblem"/>: a name stored before the stricter rule keeps working.
    /// </summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "Enter a name.";
        if (name.Length > MaxLength)
            return $"A name can have at most {MaxLength} characters.";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]))
            return "A name cannot start or end with a blank.";
        if (name.Any(char.IsControl))
            return "A name cannot contain control characters.";
        if (DatabaseKey.Problem(name) is not null)
            return $"A name cannot contain any of {string.Join(' ', DatabaseKey.ReservedCharacters.ToCharArray())}.";
        return null;
    }

    /// <summary>The refusal of a new name whose look-alike skeleton (<see cref="LookAlikes.Skeleton"/>) another player's name has.</summary>
    public const string LooksLikeAnother = "That name looks like another player's name.";

    /// <summary>The refusal of a new name that mixes the letters of scripts the way look-alike names are made.</summary>
    public const string MixedScripts = "A name cannot mix letters of two alphabets.";

    /// <summary>
    /// Null for a good name for a new account (checked as typed and in the form it is stored in),
    /// else the message to show. Whether another player's name looks the same is the store's check.
    /// </summary>
    public static string? NewNameProblem(string name)
    {
        if (HasHidden(name))
            return Hidden;
        var stored = Normalize(name);
        return Problem(name) ?? Problem(stored) ?? (HasHidden(stored) ? Hidden : null)
            ?? (LookAlikes.MixesScripts(stored) ? MixedScripts : null);
    }

    /// <summary>Null for a password good enough for a new account, else the message to show.</summary>
    public static string? PasswordProblem(string password) =>
        password.Length < MinPasswordLength ? $"A password needs at least {MinPasswordLength} characters." : null;

    private const string Hidden = "A name cannot contain invisible or text-direction characters.";

    /// <summary>
    /// True when the name holds a character that shows nothing or turns the direction of the text
    /// around it: formatting characters (zero-width spaces and joiners, direction marks, embeddings,
    /// overrides and isolates), line and paragraph separators, the fillers and selectors that render
    /// blank, code points that are unassigned or private, or half of a broken surrogate pair.
    /// </summary>
    private static bool HasHidden(string name)
    {
        for (var i = 0; i < name.Length;)
        {
            if (Rune.DecodeFromUtf16(name.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
                return true;
            i += used;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return true;
            }
            if (rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x3164 or 0xFFA0 or 0x2800
                or (>= 0x180B and <= 0x180F) or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF))
                return true;
        }
        return false;
    }
}
