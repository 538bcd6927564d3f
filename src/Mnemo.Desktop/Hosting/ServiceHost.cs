using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Options;
using Mnemo.Platform.Online;
using Mnemo.Services;
using Mnemo.Services.Remote;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The online services of this run: the embedded ones in the data folder, or, with --server (the
/// setting Services:Server), the client of that Mnemo server with its outbox in the data folder.
/// </summary>
public sealed class ServiceHost : IDisposable
{
    private readonly ServiceSet _services;
    private readonly RemoteServices? _remote;

    private ServiceHost(ServiceSet services)
    {
        _services = services;
        _remote = services as RemoteServices;
    }

    /// <summary>The services as the game takes them.</summary>
    public OnlineServices Online => _services.Online;

    /// <summary>Whether the player's progress is stored: in the data folder, or on the server.</summary>
    public ISaveStatus SaveStatus => _services.SaveStatus;

    /// <summary>True when the services are those of a server.</summary>
    public bool IsRemote => _remote is not null;

    public static ServiceHost Create(ProgramOptions options, IMainThread mainThread, IOnlinePresenter presenter,
        ILoggerFactory logs, TimeProvider? clock)
    {
        if (string.IsNullOrWhiteSpace(options.Services.Server))
            return new ServiceHost(LocalServices.Create(options.DataDir, options.Services, mainThread, presenter, logs, clock));
        logs.CreateLogger("Mnemo.Desktop").LogInformation("Using the server {Server}.", options.Services.Server);
        // An outbox from before each server had its own was kept for the server the settings name, never for a linked one.
        return new ServiceHost(RemoteServices.Create(options.Services.Server, options.DataDir, options.Services, mainThread,
            presenter, logs, clock, adoptOlderOutbox: !options.OnlyLinked));
    }

    /// <summary>With a server: scores go to it with their games' logs from now on, and these are its tickets. Null for the embedded services.</summary>
    public GameTickets? VerifyScores() => _remote?.VerifyScores();

    /// <summary>Waits until the record changes so far are stored (and, with a server that answers, sent); true when done in time.</summary>
    public Task<bool> FlushAsync(TimeSpan limit) => _services.FlushAsync(limit);

    public void Dispose() => _services.Dispose();
}
