using System.Net;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Accounts;
using Mnemo.Shared;
using Mnemo.Shared.Api;

namespace Mnemo.Services.Remote;

/// <summary>
/// The game-services client over Mnemo.Server: the same sign-in dialog as the embedded one, whose
/// messages are the server's own answers; the session token lives in memory only; the server's
/// one-time code from each sign-in is handed out once. State changes on the main thread only; the
/// requests run on the thread pool and answer through <see cref="IMainThread"/>.
/// </summary>
internal sealed class RemoteGameServices : IGameServices
{
    private readonly ServerApi _api;
    private readonly SessionBook _sessions;
    private readonly IMainThread _mainThread;
    private readonly IOnlinePresenter _presenter;
    private readonly ILogger _logger;
    private readonly int _leaderboardRows;
    private GameServicesConfig? _config;
    private string _serverAuthCode = "";
    private int _reportsOnTheWay;

    public RemoteGameServices(ServerApi api, SessionBook sessions, IMainThread mainThread, IOnlinePresenter presenter,
        ILogger logger, int leaderboardRows)
    {
        _api = api;
        _sessions = sessions;
        _mainThread = mainThread;
        _presenter = presenter;
        _logger = logger;
        _leaderboardRows = leaderboardRows;
    }

    public bool DebugLogEnabled { get; set; }

    /// <summary>Whether scores reach the leaderboard with their games' logs (verified by the server) rather than reported on their own.</summary>
    public bool ScoresGoWithLogs { get; set; }

    public bool IsSignedIn => DisplayName.Length > 0;

    public string DisplayName { get; private set; } = "";

    public void Initialize(GameServicesConfig config)
    {
        _config = config;
        _logger.LogInformation("Game services set up with the server {Server}.", _api.BaseAddress.GetLeftPart(UriPartial.Authority));
    }

    public void Authenticate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (IsSignedIn)
        {
            Reauthenticate(completed);
            return;
        }
        var attempt = new SignInAttempt<SignInAnswer>(_mainThread, _logger, completed, QuickCheck, SendAsync, SignedIn);
        _presenter.ShowSignInDialog(attempt.Submit);
    }

    /// <summary>
    /// Signing in again while still signed in (after a cloud sign-in or a record read that failed): the
    /// code from the sign-in may already be used, so a fresh one is asked for with the session. A session
    /// the server no longer knows signs the player out and opens the dialog; no answer completes with false.
    /// </summary>
    private void Reauthenticate(Action<bool> completed)
    {
        string? token = _sessions.SessionToken;
        if (_config is { RequestServerAuthCode: false } || token is null)
        {
            _mainThread.Post(() => completed(token is not null));
            return;
        }
        _ = Task.Run(async () =>
        {
            var answer = await _api.SendAsync(HttpMethod.Post, "v1/auth-codes", token: token).ConfigureAwait(false);
            _mainThread.Post(() => Reauthenticated(token, answer, completed));
        });
    }

    // On the main thread.
    private void Reauthenticated(string token, ApiResponse answer, Action<bool> completed)
    {
        if (_sessions.SessionToken != token)
        {
            // Signed out, or signed in anew, while the code was on its way: this answer belongs to nobody now.
            completed(false);
            return;
        }
        if (answer.Status == (int)HttpStatusCode.Unauthorized)
        {
            _logger.LogInformation("The session of {Name} has ended; signing in again.", DisplayName);
            DisplayName = "";
            _serverAuthCode = "";
            _sessions.SignedOut();
            Authenticate(completed);
            return;
        }
        if (answer.As(ApiJson.Default.AuthCodeAnswer)?.AuthCode is not { Length: > 0 } code)
        {
            string error = answer.IsSuccess ? "The server's answer could not be read." : answer.Error;
            _logger.LogInformation("No fresh sign-in code for {Name}: {Error}", DisplayName, error);
            completed(false);
            return;
        }
        _serverAuthCode = code;
        _logger.LogInformation("{Name} is still signed in to game services.", DisplayName);
        completed(true);
    }

    /// <summary>The code the server handed at the last sign-in; it works once, so it is handed out once.</summary>
    public string GetServerAuthCode()
    {
        string code = _serverAuthCode;
        _serverAuthCode = "";
        return code;
    }

    public void SignOut()
    {
        if (IsSignedIn)
            _logger.LogInformation("{Name} signed out of game services.", DisplayName);
        DisplayName = "";
        _serverAuthCode = "";
        if (_sessions.SignedOut() is { } token)
        {
            _ = Task.Run(async () =>
            {
                var answer = await _api.SendAsync(HttpMethod.Delete, "v1/sessions/current", token: token).ConfigureAwait(false);
                if (!answer.IsSuccess)
                    _logger.LogInformation("The server did not confirm the sign-out: {Error}", answer.Error);
            });
        }
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) =>
        ReportScore(score, leaderboardId, ScoreSpeed.Normal, completed);

    public void ReportScore(long score, string leaderboardId, ScoreSpeed speed, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        string? token = _sessions.SessionToken;
        if (!IsSignedIn || token is null || string.IsNullOrEmpty(leaderboardId))
        {
            _mainThread.Post(() => completed(false));
            return;
        }
        if (ScoresGoWithLogs)
        {
            // The game's log carries the score to the server, which ranks what its replay reaches.
            _mainThread.Post(() => completed(true));
            return;
        }
        Interlocked.Increment(ref _reportsOnTheWay);
        _ = Task.Run(async () =>
        {
            try
            {
                var answer = await _api.SendAsync(HttpMethod.Post, ServerApi.Path("v1/leaderboards/", [leaderboardId]) + "/scores",
                    new ScoreBody(score, ScoreSpeeds.Name(speed)), ApiJson.Default.ScoreBody, token).ConfigureAwait(false);
                if (!answer.IsSuccess)
                    _logger.LogInformation("A score report to {Leaderboard} was not stored: {Error}", leaderboardId, answer.Error);
                _mainThread.Post(() => completed(answer.IsSuccess));
            }
            finally
            {
                Interlocked.Decrement(ref _reportsOnTheWay);
            }
        });
    }

    /// <summary>Waits until the score reports on their way have been answered (the last game's score, at quit); false at <paramref name="deadline"/>.</summary>
    public async Task<bool> WaitForReportsAsync(DateTime deadline)
    {
        while (Volatile.Read(ref _reportsOnTheWay) > 0)
        {
            if (DateTime.UtcNow >= deadline)
                return false;
            await Task.Delay(20).ConfigureAwait(false);
        }
        return true;
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        string own = DisplayName;
        string? token = _sessions.SessionToken;
        _ = Task.Run(async () =>
        {
            var page = await ReadLeaderboardAsync(leaderboardId ?? "", own, token).ConfigureAwait(false);
            _mainThread.Post(() => _presenter.ShowLeaderboard(page));
        });
    }

    /// <summary>
    /// The top rows, and for a signed-in player their own standing with the rows around it (asked for
    /// at the same time), and how many players are ranked. What could not be read is marked so.
    /// </summary>
    private async Task<LeaderboardPage> ReadLeaderboardAsync(string leaderboardId, string own, string? token)
    {
        if (leaderboardId.Length == 0)
            return new LeaderboardPage([], null, 0);
        string board = ServerApi.Path("v1/leaderboards/", [leaderboardId]);
        var topRead = _api.SendAsync(HttpMethod.Get, $"{board}/top?limit={_leaderboardRows}");
        var meRead = token is not null && own.Length > 0
            ? _api.SendAsync(HttpMethod.Get, $"{board}/me?neighbours={LeaderboardPage.NeighboursEachSide}", token: token)
            : null;
        var top = await topRead.ConfigureAwait(false);
        var me = meRead is null ? null : await meRead.ConfigureAwait(false);
        var answer = top.IsSuccess ? top.As(ApiJson.Default.TopAnswer) : null;
        if (answer is null)
            _logger.LogError("The leaderboard {Leaderboard} could not be read: {Error}", leaderboardId, top.IsSuccess ? "the answer could not be read" : top.Error);
        string ownKey = own.Length > 0 ? AccountNames.Key(own) : "";
        bool IsOwn(string name) => ownKey.Length > 0 && AccountNames.Key(name) == ownKey;
        var rows = (answer?.Rows ?? []).Select(r => Row(r, IsOwn(r.Name))).ToList();

        // No score yet is an answer (404); anything else leaves the player's part unknown.
        LeaderboardRow? ownRow = null;
        long players = answer?.Players ?? 0;
        List<LeaderboardRow> around = [];
        bool ownUnknown = false;
        if (me is not null && me.Status != (int)HttpStatusCode.NotFound)
        {
            if (me.IsSuccess && me.As(ApiJson.Default.StandingAnswer) is { } standing)
            {
                ownRow = new LeaderboardRow(Rank(standing.Rank), own, standing.Best, IsOwn: true, ScoreSpeeds.FromStored(standing.Speed),
                    standing.GameId?.ToString());
                // The own row is the session's; a neighbour never is, whatever its name's case.
                around = (standing.Neighbours ?? []).Where(r => !IsOwn(r.Name)).Select(r => Row(r, false)).ToList();
                players = Math.Max(players, standing.Players);
            }
            else
            {
                ownUnknown = true;
                _logger.LogInformation("The own standing on {Leaderboard} could not be read: {Error}", leaderboardId,
                    me.IsSuccess ? "the answer could not be read" : me.Error);
            }
        }
        // Without its own answer, a top row with the player's name still says where they stand.
        ownRow ??= rows.Find(r => r.IsOwn);
        return new LeaderboardPage(rows, ownRow, players, around, Unavailable: answer is null || ownUnknown);
    }

    private static int Rank(long rank) => (int)Math.Clamp(rank, 1, int.MaxValue);

    private static LeaderboardRow Row(LeaderboardEntry r, bool own) =>
        new(Rank(r.Rank), r.Name, r.Best, own, ScoreSpeeds.FromStored(r.Speed), r.GameId?.ToString());

    // The shared rules first: a name or password the server would refuse need not travel.
    private static string? QuickCheck(SignInRequest request) => request.CreateAccount
        ? AccountNames.NewNameProblem(request.DisplayName) ?? AccountNames.PasswordProblem(request.Password)
        : AccountNames.Problem(request.DisplayName);

    private async Task<(SignInAnswer?, string?)> SendAsync(SignInRequest request)
    {
        string path = request.CreateAccount ? "v1/accounts" : "v1/sessions";
        var answer = await _api.SendAsync(HttpMethod.Post, path, new Credentials(request.DisplayName, request.Password), ApiJson.Default.Credentials,
            secretBody: true).ConfigureAwait(false);
        var signedIn = answer.IsSuccess ? answer.As(ApiJson.Default.SignInAnswer) : null;
        if (signedIn is null || string.IsNullOrEmpty(signedIn.Name) || string.IsNullOrEmpty(signedIn.Token))
        {
            string message = answer.IsSuccess ? "The server's answer could not be read." : answer.Error;
            _logger.LogInformation("A sign-in as {Name} was refused: {Error}", request.DisplayName, message);
            return (null, message);
        }
        return (signedIn, null);
    }

    // On the main thread.
    private void SignedIn(SignInAnswer signedIn)
    {
        DisplayName = signedIn.Name;
        _sessions.SignedIn(signedIn.Name, signedIn.Token);
        _serverAuthCode = _config is { RequestServerAuthCode: false } ? "" : signedIn.AuthCode ?? "";
        _logger.LogInformation("{Name} signed in to game services.", signedIn.Name);
    }
}
