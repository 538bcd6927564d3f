using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Shared;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The local game-services client: accounts with a sign-in dialog in the game window, the server
/// authentication code, score reports and the leaderboard screen. Its state changes on the main
/// thread only; password checks, hashing and the scores' SQL run on the thread pool and answer
/// through <see cref="IMainThread"/>. Passwords and codes never reach the log.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private const string WrongNameOrPassword = "Wrong name or password.";
    private const string NameTaken = "That name is already taken.";
    private const string NotAvailable = "Signing in is not possible right now. Please try again.";

    /// <summary>How many of the best rows the leaderboard screen shows.</summary>
    public const int TopRows = LeaderboardPage.ScreenRows;

    private readonly AccountStore _accounts;
    private readonly ScoreStore _scores;
    private readonly AuthCodeBook _codes;
    private readonly IMainThread _mainThread;
    private readonly IOnlinePresenter _presenter;
    private readonly ILogger _logger;
    private readonly object _scoreGate = new();
    private readonly Queue<UnstoredScore> _unstoredScores = new();
    private Task _scoreTail = Task.CompletedTask;
    private bool _scoresFailing;
    private GameServicesConfig? _config;
    private string _serverAuthCode = "";

    internal LocalGameServices(AccountStore accounts, ScoreStore scores, AuthCodeBook codes,
        IMainThread mainThread, IOnlinePresenter presenter, ILogger logger)
    {
        _accounts = accounts;
        _scores = scores;
        _codes = codes;
        _mainThread = mainThread;
        _presenter = presenter;
        _logger = logger;
    }

    public bool DebugLogEnabled { get; set; }

    public bool IsSignedIn => DisplayName.Length > 0;

    public string DisplayName { get; private set; } = "";

    public void Initialize(GameServicesConfig config)
    {
        _config = config;
        _logger.LogInformation("Game services set up.");
    }

    public void Authenticate(Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (IsSignedIn)
        {
            // The last code may already be used (a sign-in that failed later on): every successful
            // authentication leaves a fresh one, so that signing in again can get through.
            Debug("Authenticate: {Name} is already signed in.", DisplayName);
            IssueCode(DisplayName);
            _mainThread.Post(() => completed(true));
            return;
        }
        var attempt = new SignInAttempt<string>(_mainThread, _logger, completed, _ => null, r => Task.FromResult(Check(r)), SignedIn);
        _presenter.ShowSignInDialog(attempt.Submit);
    }

    public string GetServerAuthCode() => _serverAuthCode;

    public void SignOut()
    {
        if (IsSignedIn)
            _logger.LogInformation("{Name} signed out of game services.", DisplayName);
        DisplayName = "";
        _serverAuthCode = "";
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) =>
        ReportScore(score, leaderboardId, ScoreSpeed.Normal, completed);

    public void ReportScore(long score, string leaderboardId, ScoreSpeed speed, Action<bool> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        string player = DisplayName;
        if (player.Length == 0 || string.IsNullOrEmpty(leaderboardId))
        {
            _mainThread.Post(() => completed(false));
            return;
        }
        lock (_scoreGate)
        {
            _scoreTail = _scoreTail.ContinueWith(_ =>
            {
                _unstoredScores.Enqueue(new UnstoredScore(leaderboardId, player, score, speed));
                bool stored = StoreScores();
                if (stored)
                    Debug("Score {Score} of {Name} stored on {Leaderboard}.", score, player, leaderboardId);
                _mainThread.Post(() => completed(stored));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Score reports in order, one at a time. A report that cannot be written (a full disk) waits in
    /// memory and goes in ahead of the next one, or at <see cref="StoreWaitingScores"/>; its loss is
    /// said, in one line, only when it can be stored nowhere before the program ends.
    /// </summary>
    private bool StoreScores()
    {
        while (_unstoredScores.TryPeek(out var next))
        {
            try
            {
                _scores.Add(next.Leaderboard, next.Player, next.Score, next.Speed);
            }
            catch (Exception e)
            {
                if (!_scoresFailing)
                    _logger.LogError("A score report to {Leaderboard} failed: {Error}. It is kept in memory and tried again with the next one.",
                        next.Leaderboard, e.Message);
                _scoresFailing = true;
                return false;
            }
            _unstoredScores.Dequeue();
            if (_scoresFailing)
                _logger.LogInformation("The score reports that waited are stored now.");
            _scoresFailing = false;
        }
        return true;
    }

    /// <summary>Tries the reports that wait once more (at quit) and says which are lost if they still cannot be stored; false when some are.</summary>
    public bool StoreWaitingScores(TimeSpan limit)
    {
        Task last;
        lock (_scoreGate)
            last = _scoreTail = _scoreTail.ContinueWith(_ => StoreScores(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        if (!last.Wait(limit) || _unstoredScores.Count == 0)
            return _unstoredScores.Count == 0;
        _logger.LogError("{Count} score reports could not be stored and are lost: {Scores}", _unstoredScores.Count,
            string.Join(", ", _unstoredScores.Select(s => $"{s.Score} of {s.Player} on {s.Leaderboard}")));
        return false;
    }

    private sealed record UnstoredScore(string Leaderboard, string Player, long Score, ScoreSpeed Speed);

    public void ShowLeaderboard(string leaderboardId)
    {
        string own = DisplayName;
        _ = Task.Run(() =>
        {
            LeaderboardPage page;
            try
            {
                page = _scores.Page(leaderboardId ?? "", own, TopRows, LeaderboardPage.NeighboursEachSide);
            }
            catch (Exception e)
            {
                _logger.LogError("The leaderboard {Leaderboard} could not be read: {Error}", leaderboardId, e.Message);
                page = LeaderboardPage.Failed;
            }
            _mainThread.Post(() => _presenter.ShowLeaderboard(page));
        });
    }

    // Runs on the thread pool: the hash takes a noticeable fraction of a second on purpose.
    private (string? Name, string? Problem) Check(SignInRequest request)
    {
        string? problem = request.CreateAccount
            ? AccountNames.NewNameProblem(request.DisplayName)
            : AccountNames.Problem(request.DisplayName);
        if (problem is not null)
            return (null, problem);
        try
        {
            if (request.CreateAccount)
            {
                problem = AccountNames.PasswordProblem(request.Password);
                if (problem is not null)
                    return (null, problem);
                var (created, lookAlike) = _accounts.TryCreate(request.DisplayName, request.Password);
                if (created is null)
                    return (null, lookAlike ? AccountNames.LooksLikeAnother : NameTaken);
                _logger.LogInformation("Account {Name} created.", created);
                return (created, null);
            }
            string? stored = _accounts.Verify(request.DisplayName, request.Password);
            // What was typed stays out of the log: a player who typed the password into the name
            // field would find it there in clear.
            if (stored is null)
                _logger.LogInformation("A sign-in was refused: wrong name or password.");
            return stored is null ? (null, WrongNameOrPassword) : (stored, null);
        }
        catch (Exception e)
        {
            // The message comes from the database layer, which never sees the password.
            _logger.LogError("The account store failed: {Error}", e.Message);
            return (null, NotAvailable);
        }
    }

    // On the main thread.
    private void SignedIn(string name)
    {
        DisplayName = name;
        IssueCode(name);
        _logger.LogInformation("{Name} signed in to game services.", name);
    }

    // A client set up without asking for a server code gets none, as with a real provider.
    private void IssueCode(string name) =>
        _serverAuthCode = _config is { RequestServerAuthCode: false } ? "" : _codes.Issue(name);

    private void Debug(string message, params object?[] args)
    {
        if (DebugLogEnabled)
            _logger.LogDebug(message, args);
    }
}
