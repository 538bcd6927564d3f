using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>
/// Where reads go that may be a few seconds behind the newest write: the leaderboard's pages, the
/// logs of verified games, and any page that shows what everyone sees rather than what a player
/// just did. With a standby (<c>ConnectionStrings:MnemoRead</c>, or a multi-host
/// <c>ConnectionStrings:Mnemo</c>) <see cref="DataSource"/> is the standby while
/// <see cref="ReadLagWatch"/> finds it at most <see cref="ServerSettings.MaxReadStaleness"/> behind,
/// and the primary otherwise; without one it is always the primary. Writes, token lookups, records
/// and a player's own rank never come from here: they use the primary's <see cref="NpgsqlDataSource"/>.
/// </summary>
public sealed class ReadSource : IAsyncDisposable
{
    private readonly NpgsqlDataSource _primary;
    private volatile bool _standbyFresh;

    public ReadSource(NpgsqlDataSource primary, NpgsqlDataSource? standby)
    {
        _primary = primary;
        Standby = standby;
    }

    /// <summary>The data source to read from now.</summary>
    public NpgsqlDataSource DataSource => _standbyFresh && Standby is { } standby ? standby : _primary;

    /// <summary>Whether reads go to the standby now.</summary>
    public bool FromStandby => _standbyFresh && Standby is not null;

    /// <summary>The standby's data source, or null when there is none.</summary>
    internal NpgsqlDataSource? Standby { get; }

    /// <summary>The primary, which writes go to: for the heartbeat that shows the standby's lag.</summary>
    internal NpgsqlDataSource Primary => _primary;

    /// <summary>Set by the watch: whether the standby answered and was within the staleness allowed.</summary>
    internal void Mark(bool fresh) => _standbyFresh = fresh;

    public ValueTask DisposeAsync() => Standby?.DisposeAsync() ?? ValueTask.CompletedTask;
}
