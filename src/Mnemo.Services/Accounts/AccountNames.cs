using Mnemo.Platform.Online;

namespace Mnemo.Services.Accounts;

/// <summary>
/// What a display name may be. It keys the player's record ("users/&lt;name&gt;") and is shown on the
/// leaderboard, so it must be one valid key of the tree, short, and without blanks at its ends.
/// </summary>
public static class AccountNames
{
    public const int MaxLength = 24;
    public const int MinPasswordLength = 4;

    /// <summary>Null for a good name, else the message the sign-in dialog shows.</summary>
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

    /// <summary>Null for a password good enough for a new account, else the message to show.</summary>
    public static string? PasswordProblem(string password) =>
        password.Length < MinPasswordLength ? $"A password needs at least {MinPasswordLength} characters." : null;
}
