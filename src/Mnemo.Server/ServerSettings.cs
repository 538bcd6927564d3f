namespace Mnemo.Server;

/// <summary>The server's settings, bound from the configuration section <see cref="SectionName"/>.</summary>
public sealed class ServerSettings
{
    public const string SectionName = "Server";

    /// <summary>The least PBKDF2 iteration count the server accepts for new password hashes.</summary>
    public const int MinPasswordIterations = 600_000;

    /// <summary>How long a session or cloud token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long a one-time authentication code stays valid.</summary>
    public TimeSpan AuthCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>PBKDF2 iterations for new password hashes; each account keeps the count it was made with.</summary>
    public int PasswordIterations { get; set; } = MinPasswordIterations;

    /// <summary>How many password hashes are computed at once; more requests wait their turn.</summary>
    public int HashConcurrency { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// Whether the hash threads run only on a core that nothing else wants (Linux's idle policy):
    /// a request or the database waking up takes the core from a hash at once, so serving does not
    /// wait for sign-ins. The price: on a machine kept busy by other work, sign-ins wait for it.
    /// Off, the threads run <see cref="HashNice"/> steps lower than the request threads instead,
    /// which Linux honours only loosely (a woken request may wait out a hash's time slice).
    /// </summary>
    public bool HashIdle { get; set; } = true;

    /// <summary>How far below the request threads the hash threads run when not idle, as a Unix nice value (0 the same, 19 the lowest).</summary>
    public int HashNice { get; set; } = 10;

    /// <summary>
    /// Sign-in attempts allowed for one name from one client address within <see cref="SignInWindow"/>:
    /// someone guessing a password from elsewhere never stops the owner signing in from their own.
    /// </summary>
    public int SignInAttemptsPerName { get; set; } = 10;

    /// <summary>Sign-in and sign-up attempts allowed from one client address (an IPv6 client by its /64) within <see cref="SignInWindow"/>.</summary>
    public int SignInAttemptsPerAddress { get; set; } = 60;

    /// <summary>
    /// Sign-in attempts allowed for one name from all addresses together within <see cref="SignInWindow"/>:
    /// a ceiling far above what a player does, which only a guessing attack spread over many
    /// addresses reaches.
    /// </summary>
    public int SignInAttemptsPerNameFromAnywhere { get; set; } = 600;

    /// <summary>
    /// The reverse proxies (addresses or networks, separated by commas: "127.0.0.1, 10.0.0.0/8")
    /// whose X-Forwarded-For names the client. Empty: the server is reached directly, and a
    /// forwarded address is never believed.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The largest whole record a player may store, in bytes of JSON.</summary>
    public int MaxRecordBytes { get; set; } = 64 * 1024;

    /// <summary>How long the answers of applied writes are kept for retries.</summary>
    public TimeSpan WriteIdLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How long a game ticket stays valid: a game's result must be sent within it.</summary>
    public TimeSpan GameTicketLifetime { get; set; } = TimeSpan.FromHours(3);

    /// <summary>The leaderboard that verified games rank on when the ticket names none.</summary>
    public string GameLeaderboard { get; set; } = "leaderboard_main_local";

    /// <summary>The largest game log accepted (before base64).</summary>
    public int MaxGameLogBytes { get; set; } = 1024 * 1024;

    /// <summary>Play a log may hold beyond the time since its ticket was issued (clocks, a slow first frame).</summary>
    public TimeSpan GameTimeSlack { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Whether games get tickets at their start. Off, every game is played as one played offline and
    /// verified from its log alone when sent: for a server whose tickets must be switched off, and for
    /// tests that plan a game's taps from its seed beforehand.
    /// </summary>
    public bool IssueTickets { get; set; } = true;

    /// <summary>
    /// Whether a score reported directly (with no game's log) ranks. Off: only games the server has
    /// replayed rank. On only for load runs and tests of the leaderboard on its own.
    /// </summary>
    public bool RankReportedScores { get; set; }

    /// <summary>
    /// Whether a request runs on the thread that saw its socket ready, and the database's answers
    /// on the thread that read them, instead of being handed to the thread pool at each step. A
    /// record write waits on two sockets several times; each hand-over is a thread to wake on a
    /// machine whose cores the database shares, which under load cost a write about a millisecond
    /// at the median and more at the 99th percentile. It holds as long as nothing on a request's
    /// path blocks or computes for long: password hashes have their own threads and game replays
    /// go to threads of their own. Off for a server that adds code which does.
    /// </summary>
    public bool InlineScheduling { get; set; } = true;

    /// <summary>
    /// The address players reach this server at ("https://mnemo.example.org"), for the web pages'
    /// links that open a game in Mnemo. Empty: the address each request came to.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>
    /// What this process does: <see cref="ServerRole.All"/> serves the API and replays games,
    /// <see cref="ServerRole.Api"/> serves the API and leaves replays to others,
    /// <see cref="ServerRole.Verifier"/> only replays games from the queue (and answers its health checks).
    /// </summary>
    public ServerRole Role { get; set; } = ServerRole.All;

    /// <summary>
    /// How many games this process replays at once (when its role replays): a quarter of the cores,
    /// so that a flood of long logs leaves the rest to the password hashes, which run under the same
    /// idle policy. A process that only verifies may be given more.
    /// </summary>
    public int ReplayWorkers { get; set; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>How many games may wait for their replay; beyond it, results are answered 503 until the queue shortens.</summary>
    public int ReplayQueueLimit { get; set; } = 1000;

    /// <summary>
    /// How long a result's request waits for its verdict when few games are ahead of it; a longer
    /// queue, or a verdict that takes longer, is answered 202 and the client comes back for it.
    /// </summary>
    public TimeSpan ReplayWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>How long a replay taken from the queue may stay unfinished before another verifier takes it again (its process stopped).</summary>
    public TimeSpan ReplayLease { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>The longest game the rules allow a log to hold, in real time; a longer one is refused unreplayed.</summary>
    public TimeSpan MaxGameTime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>
    /// The coins a player's balance may rise by each day (UTC) beyond what verified games earned: the
    /// rewarded ads' coins, which the server cannot prove (the ad service runs on the player's machine).
    /// </summary>
    public int AdCoinsPerDay { get; set; } = 500;

    /// <summary>Game results one player may send within <see cref="GameSubmissionWindow"/>.</summary>
    public int GameSubmissionsPerPlayer { get; set; } = 30;

    /// <summary>Game results one client address (an IPv6 address by its /64) may send within <see cref="GameSubmissionWindow"/>.</summary>
    public int GameSubmissionsPerAddress { get; set; } = 120;

    public TimeSpan GameSubmissionWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// How far behind the primary a standby may be and still serve the reads that tolerate it
    /// (leaderboard pages, logs of verified games); further behind, or not answering, those reads
    /// go to the primary until it catches up.
    /// </summary>
    public TimeSpan MaxReadStaleness { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The port whose connections may read the Prometheus metrics at <c>/metrics</c> (0: no metrics).
    /// The server must listen on it too (<c>--urls "http://0.0.0.0:8080;http://127.0.0.1:9464"</c>);
    /// requests to the players' port never see the metrics.
    /// </summary>
    public int MetricsPort { get; set; }

    /// <summary>Throws <see cref="ArgumentException"/> naming the first setting that cannot work.</summary>
    public void Validate()
    {
        if (PasswordIterations < MinPasswordIterations)
            throw new ArgumentException($"Server:PasswordIterations must be at least {MinPasswordIterations}.");
        if (TokenLifetime <= TimeSpan.Zero || AuthCodeLifetime <= TimeSpan.Zero || SignInWindow <= TimeSpan.Zero || WriteIdLifetime <= TimeSpan.Zero)
            throw new ArgumentException("Server:TokenLifetime, AuthCodeLifetime, SignInWindow and WriteIdLifetime must be positive times.");
        if (HashConcurrency < 1 || SignInAttemptsPerName < 1 || SignInAttemptsPerAddress < 1 || SignInAttemptsPerNameFromAnywhere < 1)
            throw new ArgumentException("Server:HashConcurrency and the sign-in attempt limits must be at least 1.");
        if (HashNice is < 0 or > 19)
            throw new ArgumentException("Server:HashNice must be from 0 to 19.");
        if (GameTicketLifetime <= TimeSpan.Zero || GameTimeSlack < TimeSpan.Zero || MaxGameLogBytes < 1024)
            throw new ArgumentException("Server:GameTicketLifetime must be positive, GameTimeSlack not negative, MaxGameLogBytes at least 1024.");
        if (PublicAddress.Length > 0 && (!Uri.TryCreate(PublicAddress, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) || address.Query.Length > 0 || address.UserInfo.Length > 0))
            throw new ArgumentException("Server:PublicAddress must be an http or https address with no query, such as https://mnemo.example.org.");
        if (AdCoinsPerDay < 0)
            throw new ArgumentException("Server:AdCoinsPerDay must not be negative.");
        if (ReplayWorkers < 0 || ReplayQueueLimit < 1 || GameSubmissionsPerPlayer < 1 || GameSubmissionsPerAddress < 1)
            throw new ArgumentException("Server:ReplayWorkers must not be negative; ReplayQueueLimit and the game submission limits must be at least 1.");
        if (ReplayWait < TimeSpan.Zero || ReplayLease <= TimeSpan.Zero || MaxGameTime <= TimeSpan.Zero || GameSubmissionWindow <= TimeSpan.Zero)
            throw new ArgumentException("Server:ReplayWait must not be negative; ReplayLease, MaxGameTime and GameSubmissionWindow must be positive times.");
        if (!Enum.IsDefined(Role))
            throw new ArgumentException("Server:Role must be all, api or verifier.");
        if (MaxReadStaleness <= TimeSpan.Zero)
            throw new ArgumentException("Server:MaxReadStaleness must be a positive time.");
        if (MetricsPort is < 0 or > 65535)
            throw new ArgumentException("Server:MetricsPort must be from 0 (no metrics) to 65535.");
        if (MaxRecordBytes < 16 * 1024)
            throw new ArgumentException("Server:MaxRecordBytes must be at least 16384.");
    }
}
