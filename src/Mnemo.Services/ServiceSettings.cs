namespace Mnemo.Services;

/// <summary>
/// The settings of the embedded online services, bound from the configuration section
/// <see cref="SectionName"/>. The ids the game passes to the services (leaderboard, ad application
/// and unit) are the game's settings, not these: the local services accept any of them.
/// </summary>
public sealed class ServiceSettings
{
    /// <summary>The configuration section these settings are bound from.</summary>
    public const string SectionName = "Services";

    /// <summary>How long a rewarded video takes to load.</summary>
    public double AdLoadSeconds { get; set; } = 1.0;

    /// <summary>How long a rewarded video plays before its reward is earned.</summary>
    public double AdSeconds { get; set; } = 5.0;

    /// <summary>The fewest PBKDF2-HMAC-SHA256 iterations that keep a stolen accounts file costly to guess at (OWASP's figure).</summary>
    public const int MinPasswordIterations = 600_000;

    /// <summary>PBKDF2 iterations for new password hashes. Each account keeps the count it was made with.</summary>
    public int PasswordIterations { get; set; } = MinPasswordIterations;

    /// <summary>How long a server authentication code stays valid.</summary>
    public int AuthCodeLifetimeSeconds { get; set; } = 300;

    /// <summary>The record store's file in the data folder: a plain file name, no folders.</summary>
    public string DataFileName { get; set; } = "records.db";

    /// <summary>The accounts and scores file in the data folder: a plain file name, no folders.</summary>
    public string AccountsFileName { get; set; } = "accounts.db";

    /// <summary>How long quitting waits for the record store to finish its pending writes.</summary>
    public double FlushTimeoutSeconds { get; set; } = 5.0;

    /// <summary>
    /// The address of a Mnemo server to use instead of the embedded services (accounts, records,
    /// leaderboard); empty or null for the embedded ones.
    /// </summary>
    public string? Server { get; set; }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot work.</summary>
    public void Validate()
    {
        if (!string.IsNullOrWhiteSpace(Server))
        {
            Remote.ServerAddress.Parse(Server, out string? problem);
            if (problem is not null)
                throw new ArgumentException($"{nameof(Server)}: {problem}");
        }
        CheckFileName(DataFileName, nameof(DataFileName));
        CheckFileName(AccountsFileName, nameof(AccountsFileName));
        if (string.Equals(DataFileName, AccountsFileName, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{nameof(DataFileName)} and {nameof(AccountsFileName)} must name different files.");
        if (PasswordIterations < 1)
            throw new ArgumentException($"{nameof(PasswordIterations)} must be at least 1.");
        if (AuthCodeLifetimeSeconds < 1)
            throw new ArgumentException($"{nameof(AuthCodeLifetimeSeconds)} must be at least 1.");
        if (!(AdLoadSeconds >= 0) || !(AdSeconds > 0) || !(FlushTimeoutSeconds >= 0))
            throw new ArgumentException("The ad and flush times must be positive numbers of seconds.");
    }

    /// <summary>
    /// Throws <see cref="ArgumentException"/> for settings that work but would not protect real
    /// players: fewer password-hash iterations than <see cref="MinPasswordIterations"/>. The program
    /// checks its configuration with this at start; tests that make many accounts may use fewer.
    /// </summary>
    public void ValidateForPlayers()
    {
        if (PasswordIterations < MinPasswordIterations)
            throw new ArgumentException(
                $"{nameof(PasswordIterations)} is {PasswordIterations}; it must be at least {MinPasswordIterations.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)}, or stolen password hashes are quick to guess.");
    }

    // The file names come from configuration: only a bare name may be joined to the data folder, so
    // that a setting can never point the services at a file elsewhere.
    private static void CheckFileName(string name, string setting)
    {
        bool bare = !string.IsNullOrWhiteSpace(name)
            && name.IndexOfAny(['/', '\\']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && name != "." && name != ".."
            && Path.GetFileName(name) == name;
        if (!bare)
            throw new ArgumentException($"{setting} must be a plain file name, without folders.");
    }
}
