namespace Mnemo.GameClient;

/// <summary>The command line of this test program.</summary>
internal sealed record Args(string Server, string DataDir, string Name, string Password, bool Create, int Coins, double Seconds,
    int? LoseAt, bool Leaderboard, int Seed)
{
    public static Args Parse(string[] args)
    {
        string Value(string name) => Array.IndexOf(args, name) is int i and >= 0 && i + 1 < args.Length
            ? args[i + 1]
            : throw new ArgumentException($"{name} is missing.");
        string? Optional(string name) => Array.IndexOf(args, name) >= 0 ? Value(name) : null;
        return new Args(Value("--server"), Value("--data-dir"), Value("--name"), Value("--password"), args.Contains("--create"),
            int.Parse(Optional("--coins") ?? "0"), double.Parse(Optional("--seconds") ?? "0", System.Globalization.CultureInfo.InvariantCulture),
            Optional("--lose-at") is { } lose ? int.Parse(lose) : null, args.Contains("--leaderboard"), int.Parse(Optional("--seed") ?? "1"));
    }
}
