/*
 * Runs the remote client services against FakeMnemoServer and checks both what the player sees and
 * what the server stored or was sent. A test usually gets a RemoteMachine from Machine or
 * SignedIn, reads and writes records through it, and pumps it until a callback has come or a save
 * state is reached. Server and clock are shared by the machines of one test, so several can act as
 * one player's devices. xUnit builds a new instance for each test case, so nothing carries over
 * between them. Outages are made with the server's switches, and retry waits pass when the manual
 * clock is advanced.
 */
using System.Text.Json.Nodes;
using Mnemo.Platform.Online;
using Mnemo.Services.Remote;
using Mnemo.Shared.Api;
using Mnemo.Testing;

namespace Mnemo.Services.Tests.Remote;

public sealed class RemoteServicesTests : IDisposable
{
    /// <summary>
    /// The text "200" occurs once in it, so tests make other balances with a plain Replace.
    /// </summary>
    private const string NewRecord = """{"username":"ann","usermoney":200,"skin":[true,false,false,false,false]}""";

    private readonly FakeMnemoServer _server = new();
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Machines to dispose after the test; those opened in a using block are not listed here.
    /// </summary>
    private readonly List<RemoteMachine> _machines = [];

    public void Dispose()
    {
        foreach (var m in _machines)
            m.Dispose();
    }

    [Fact]
    public void The_sign_in_dialog_shows_the_servers_answers_and_the_code_is_handed_out_once()
    {
        _server.AddAccount("ann", "secret");
        var machine = Machine();
        // SignIn returns the message the dialog showed, or null when it went through.
        Assert.Equal("The name or the password is wrong.", machine.SignIn("ann", "wrong"));
        Assert.Equal("That name is already taken.", machine.SignIn("ann", "another", create: true));
        // The fake server has no such message, so this refusal comes from the client itself.
        Assert.Equal("Enter a name.", machine.SignIn("  ", "secret"));
        _server.Down = true;
        Assert.Equal(ServerApi.UnreachableMessage, machine.SignIn("ann", "secret"));
        _server.Down = false;

        // Null means the callback has not come yet, which keeps "no answer" apart from a refusal.
        // The other tests wait in the same way.
        bool? ok = null;
        var game = machine.Services.GameServices;
        game.Authenticate(r => ok = r);
        machine.Presenter.Submit("ann", "secret");
        Assert.True(machine.Main.RunUntil(() => ok is not null));
        Assert.True(ok);
        Assert.Equal("ann", game.DisplayName);
        string code = game.GetServerAuthCode();
        Assert.NotEmpty(code);
        // Asking takes the code away: a second call has nothing to give until another sign-in or
        // renewal.
        Assert.Equal("", game.GetServerAuthCode());

        CloudUser? user = null;
        machine.Services.CloudAuth.SignInWithServerAuthCode(code, (_, u) => user = u);
        Assert.True(machine.Main.RunUntil(() => user is not null));
        Assert.Equal(new CloudUser("ann", false), machine.Services.CloudAuth.CurrentUser);

        // The code works once: the server refuses it again, and the failure reaches the caller.
        TaskOutcome? again = null;
        machine.Services.CloudAuth.SignInWithServerAuthCode(code, (o, _) => again = o);
        Assert.True(machine.Main.RunUntil(() => again is not null));
        Assert.True(again!.Value.IsFaulted);
    }

    [Fact]
    public void Signing_in_again_while_signed_in_gets_a_fresh_code_and_a_dead_session_opens_the_dialog()
    {
        _server.AddAccount("ann", "secret");
        var machine = Machine();
        var game = machine.Services.GameServices;
        bool? ok = null;
        game.Authenticate(r => ok = r);
        machine.Presenter.Submit("ann", "secret");
        Assert.True(machine.Main.RunUntil(() => ok is not null) && ok == true);
        // This code came with the sign-in answer; exchanging it on the next line spends it on the
        // server.
        string first = game.GetServerAuthCode();
        Assert.True(CloudSignIn(machine, first));

        // Back at the choices (say the record read failed): the used code would be refused, a fresh one is asked for.
        Assert.True(Authenticate(machine));
        // Still the one dialog from the first sign-in: the second attempt used the live session
        // instead of asking the player.
        Assert.Equal(1, machine.Presenter.SignInDialogsOpened);
        string second = game.GetServerAuthCode();
        Assert.NotEqual(first, second);
        Assert.False(CloudSignIn(machine, first));
        Assert.True(CloudSignIn(machine, second));
        Assert.Contains(_server.Snapshot(), r => r is { Method: "POST", Path: "v1/auth-codes" } && r.Authorization is not null);

        // No answer: the attempt fails, the player stays signed in and can try again.
        _server.Down = true;
        // Losing the connection must not count as being signed out. The session is kept, but there
        // is no code to hand out.
        Assert.False(Authenticate(machine));
        Assert.True(game.IsSignedIn);
        Assert.Equal("", game.GetServerAuthCode());
        _server.Down = false;

        // The session has ended on the server: signed out, and the dialog asks again.
        _server.EndSessions();
        // The server now answers 401, which, unlike silence, proves the session dead. The callback
        // has to stay open until the dialog is answered, so ok is still null when it appears.
        ok = null;
        game.Authenticate(r => ok = r);
        Assert.True(machine.Main.RunUntil(() => machine.Presenter.IsSignInDialogOpen));
        Assert.False(game.IsSignedIn);
        Assert.Null(ok);
        machine.Presenter.Submit("ann", "secret");
        Assert.True(machine.Main.RunUntil(() => ok is not null) && ok == true);
        Assert.True(CloudSignIn(machine, game.GetServerAuthCode()));
        Assert.DoesNotContain(first, machine.Logs.AllText);
        Assert.DoesNotContain(second, machine.Logs.AllText);
    }

    /// <summary>
    /// For attempts that need no dialog: nothing is submitted here, so an opened dialog would leave
    /// the callback waiting and fail the assertion.
    /// </summary>
    private static bool Authenticate(RemoteMachine machine)
    {
        bool? ok = null;
        machine.Services.GameServices.Authenticate(r => ok = r);
        Assert.True(machine.Main.RunUntil(() => ok is not null), "no answer to the sign-in");
        return ok!.Value;
    }

    /// <summary>
    /// True when the server took the code, false when the task ended any other way, such as with a
    /// refused code.
    /// </summary>
    private static bool CloudSignIn(RemoteMachine machine, string code)
    {
        TaskOutcome? outcome = null;
        machine.Services.CloudAuth.SignInWithServerAuthCode(code, (o, _) => outcome = o);
        Assert.True(machine.Main.RunUntil(() => outcome is not null), "no answer to the cloud sign-in");
        return outcome!.Value.IsCompletedSuccessfully;
    }

    /// <summary>
    /// The cases are JSON of the wrong shape, text that is not JSON, a 503 shown as unreachable, an
    /// error text passed on as the server wrote it, and a bare status with no text, where the
    /// number is shown.
    /// </summary>
    [Theory]
    [InlineData(200, """{"name":5,"token":[]}""", "The server's answer could not be read.")]
    [InlineData(200, "not json", "The server's answer could not be read.")]
    [InlineData(503, "", ServerApi.UnreachableMessage)]
    [InlineData(429, """{"error":"Too many attempts. Wait a minute."}""", "Too many attempts. Wait a minute.")]
    [InlineData(418, "", "The server refused the request (418).")]
    public void A_sign_in_answer_the_game_cannot_use_is_shown_in_the_dialog(int status, string body, string message)
    {
        using var odd = new Answering(status, body);
        var machine = new RemoteMachine(odd, _clock);
        // Built by hand because it needs another transport than Machine gives, so it must be
        // listed here to be disposed.
        _machines.Add(machine);
        Assert.Equal(message, machine.SignIn("ann", "secret"));
    }

    /// <summary>A server that gives one answer to everything.</summary>
    private sealed class Answering(int status, string body) : HttpMessageHandler
    {
        /// <summary>
        /// Builds a new response each time, since a client may dispose the one it has read.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage((System.Net.HttpStatusCode)status) { Content = new StringContent(body) });
    }

    /// <summary>
    /// Plain HTTP passes for loopback only: 127.x.x.x, ::1 and localhost. HTTPS passes for other
    /// hosts, but not with a user and password in the address, and ftp is refused even to loopback.
    /// </summary>
    [Theory]
    [InlineData("https://mnemo.example.org", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.3.4.5:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://192.0.2.10:5080", false)]
    [InlineData("http://mnemo.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("https://user:pw@mnemo.example.org", false)]
    public void Secrets_go_over_https_or_to_this_machine_only(string address, bool allowed)
    {
        ServerAddress.Parse(address, out string? problem);
        Assert.Equal(allowed, problem is null);
        // Only the refused http addresses must give the plain HTTP reason; ftp and the address
        // with a password are just checked to be refused. Create has to throw for the same
        // addresses, so no services can be built on them.
        if (!allowed && address.StartsWith("http://", StringComparison.Ordinal))
        {
            Assert.Contains("plain HTTP", problem);
            using var folder = new TempFolder();
            var e = Assert.Throws<ArgumentException>(() => RemoteServices.Create(address, folder.Path, new ServiceSettings(),
                new ManualMainThread(), new FakeOnlinePresenter(), new CapturingLogs(), transport: _server));
            Assert.Contains("plain HTTP", e.Message);
        }
    }

    [Fact]
    public async Task A_token_or_password_is_never_sent_over_plain_http_to_another_machine()
    {
        // No retries, so each call is at most one request in the server's log.
        using var api = new ServerApi(new Uri("http://192.0.2.10:5080/"), new RemoteOptions { Retries = 0 }, TimeProvider.System, _server);
        var withToken = await api.SendAsync(HttpMethod.Get, "v1/records/users/ann", token: "a-token");
        // A token marks a request as secret by itself; a body has to be declared so, which
        // secretBody does.
        var withPassword = await api.SendAsync(HttpMethod.Post, "v1/sessions", new Credentials("ann", "pw"), ApiJson.Default.Credentials, secretBody: true);
        Assert.True(withToken.Insecure);
        Assert.True(withPassword.Insecure);
        Assert.Contains("plain HTTP", withToken.Error);
        // The fake logs a request before doing anything else, so an empty log shows that the
        // client refused before sending.
        Assert.Empty(_server.Snapshot());
        // Public reads carry no secret and may go.
        await api.SendAsync(HttpMethod.Get, "v1/leaderboards/main/top?limit=8");
        Assert.Single(_server.Snapshot());
    }

    [Fact]
    public void Offline_changes_are_kept_in_order_and_sent_when_the_server_answers_again()
    {
        var machine = SignedIn("ann");
        // A player without a record reads as null, not as an error.
        Assert.Null(machine.Read("ann"));
        machine.Write("ann", NewRecord);
        // Saved once while online, so the later changes build on a version the server knows.
        machine.RunUntil(SaveState.Saved);

        _server.Down = true;
        for (int coins = 201; coins <= 205; coins++)
            machine.Write("ann", NewRecord.Replace("200", coins.ToString()));
        machine.RunUntil(SaveState.Offline);
        // The stored record still has the old balance: nothing got through during the outage.
        Assert.Contains("200", _server.Record("ann"));

        // Failed tries are logged too, so the count is taken just before the server comes back.
        int before = _server.RecordWrites.Count();
        _server.Down = false;
        machine.RunUntil(SaveState.Saved);
        AssertSame(NewRecord.Replace("200", "205"), _server.Record("ann"));
        // The five changes of one path, none of them sent yet, went as one write.
        // (Read from the value: the write id is random hex and may hold "205" too.)
        Assert.Single(_server.RecordWrites.Skip(before), r => JsonNode.Parse(r.Body!)!["value"]?["usermoney"]?.GetValue<int>() == 205);
        AssertSame(NewRecord.Replace("200", "205"), machine.Read("ann"));
    }

    /// <summary>
    /// Each failed try doubles the wait from one second: 1, 2, 4, 8, 16. The next would be 32 and
    /// is cut to 30, where it stays.
    /// </summary>
    [Fact]
    public void The_wait_between_tries_doubles_up_to_its_limit()
    {
        var machine = SignedIn("ann");
        machine.Read("ann");
        _server.Down = true;
        var sync = machine.Services.Sync;
        // Taken before the write, so round 0 waits for the first new backoff, round 1 for the
        // second, and so on.
        int backoffs = sync.Backoffs;
        machine.Write("ann", NewRecord);
        var waits = new List<double>();
        for (int round = 0; round < 7; round++)
        {
            // Polls in real time because the sync works in the background; only the length of the
            // wait itself follows the manual clock.
            Assert.True(SpinWait.SpinUntil(() => sync.Backoffs > backoffs + round, TimeSpan.FromSeconds(30)), "no wait began");
            var wait = sync.LastBackoff;
            waits.Add(wait.TotalSeconds);
            int tries = _server.RecordWrites.Count();
            // Nothing goes out before the wait is over.
            _clock.Advance(wait - TimeSpan.FromMilliseconds(10));
            Thread.Sleep(20);
            Assert.Equal(tries, _server.RecordWrites.Count());
            _clock.Advance(TimeSpan.FromMilliseconds(10));
            Assert.True(SpinWait.SpinUntil(() => _server.RecordWrites.Count() > tries, TimeSpan.FromSeconds(30)), "no try after the wait");
        }
        Assert.Equal([1, 2, 4, 8, 16, 30, 30], waits);
        Assert.True(machine.Main.RunUntil(() => machine.State == SaveState.Offline));
    }

    [Fact]
    public void Two_machines_of_one_player_keep_the_coins_and_skins_of_both()
    {
        _server.AddAccount("ann", "secret");
        var a = SignedIn("ann");
        var b = SignedIn("ann");
        a.Write("ann", NewRecord);
        a.RunUntil(SaveState.Saved);
        AssertSame(NewRecord, a.Read("ann"));
        // Both machines now know the same record of 200 coins, so each one's later changes are
        // measured from there.
        AssertSame(NewRecord, b.Read("ann"));

        // Both play at once: a earns 3 coins and buys skin 2 (−300 after a top-up of 400 from an ad), b earns 5 and buys skin 4.
        _server.Down = true;
        // The two writes of a take the balance from 200 to 600 and then to 303, a net gain of 103.
        a.Write("ann", """{"username":"ann","usermoney":600,"skin":[true,false,false,false,false]}""");
        a.Write("ann", """{"username":"ann","usermoney":303,"skin":[true,true,false,false,false]}""");
        for (int coins = 201; coins <= 205; coins++)
            b.Write("ann", $$"""{"username":"ann","usermoney":{{coins}},"skin":[true,false,false,true,false]}""");
        // Whichever write arrives second is based on a version that is no longer current, gets a
        // 409 with the stored record, and has to be merged into it.
        _server.Down = false;
        a.RunUntil(SaveState.Saved);
        b.RunUntil(SaveState.Saved);

        var stored = JsonNode.Parse(_server.Record("ann")!)!;
        // The gains add up to 308. Had the last write simply won, the balance would be 303 or 205.
        Assert.Equal(200 + 103 + 5, (int)stored["usermoney"]!);
        // Skins are joined: the second comes from a, the fourth from b.
        Assert.Equal("[true,true,false,true,false]", stored["skin"]!.ToJsonString());
    }

    [Fact]
    public void A_write_whose_answer_was_lost_is_retried_with_its_id_and_applied_once()
    {
        var machine = SignedIn("ann");
        machine.Read("ann");
        machine.Write("ann", NewRecord);
        machine.RunUntil(SaveState.Saved);

        // The next request is the PUT below: the server stores it, then the connection breaks
        // before the answer arrives.
        _server.LoseAnswers = 1;
        machine.Write("ann", NewRecord.Replace("200", "201"));
        machine.RunUntil(SaveState.Saved);

        // Sent twice with one id; had the retry gone as a new write it would have been merged as a second coin.
        var lastTwo = _server.RecordWrites.TakeLast(2).Select(r => JsonNode.Parse(r.Body!)!["writeId"]!.GetValue<string>()).ToList();
        Assert.Equal(lastTwo[0], lastTwo[1]);
        AssertSame(NewRecord.Replace("200", "201"), _server.Record("ann"));
        // One version for the first save and one for the change; the retry was answered from the
        // remembered write id and stored nothing.
        Assert.Equal(2, _server.Version("ann"));
    }

    [Fact]
    public void A_write_the_server_says_it_stored_at_an_earlier_try_is_done_with_and_not_merged_in_again()
    {
        var machine = SignedIn("ann");
        machine.Read("ann");
        machine.Write("ann", NewRecord);
        machine.RunUntil(SaveState.Saved);

        // The server stores the write but answers 409 with writeIdUsed. An ordinary conflict has
        // the same status, so the client must go by the body to tell them apart.
        _server.AnswerAsReused = 1;
        machine.Write("ann", NewRecord.Replace("200", "260"));
        machine.RunUntil(SaveState.Saved);

        // One write went out: re-sent under a new id, the 60 coins would have been merged in twice.
        Assert.Equal(2, _server.RecordWrites.Count());
        AssertSame(NewRecord.Replace("200", "260"), _server.Record("ann"));
        machine.Write("ann", NewRecord.Replace("200", "261"));
        machine.RunUntil(SaveState.Saved);
        // Syncing goes on normally afterwards: the next change is stored as the third version.
        Assert.Equal(3, _server.Version("ann"));
    }

    [Fact]
    public void A_request_the_server_may_have_applied_is_not_sent_again_but_one_that_never_reached_it_is()
    {
        // A new account whose answer was lost: sent again, it would come back as a name already taken.
        var machine = Machine();
        _server.LoseAnswers = 1;
        // The account does exist now, but the client cannot know that and reports the server as
        // unreachable.
        Assert.Equal(ServerApi.UnreachableMessage, machine.SignIn("bob", create: true));
        Assert.Single(_server.Snapshot(), r => r.Path == "v1/accounts");
        // Signing in works, which proves the lost request had been applied.
        Assert.Null(machine.SignIn("bob"));

        // A score report whose answer was lost is reported as failed, and stored once.
        var game = machine.Services.GameServices;
        bool? reported = null;
        _server.LoseAnswers = 1;
        game.ReportScore(7, "main", ok => reported = ok);
        Assert.True(machine.Main.RunUntil(() => reported is not null));
        // False here means "not confirmed", not "not stored": the server holds the score, as the
        // next line shows.
        Assert.False(reported);
        Assert.Equal(1, _server.Reports("bob"));

        // No connection at all: nothing can have been applied, so the report is tried again at once (one retry here).
        int before = _server.Snapshot().Count;
        _server.Down = true;
        reported = null;
        game.ReportScore(8, "main", ok => reported = ok);
        Assert.True(machine.Main.RunUntil(() => reported is not null));
        // Two entries for one report, the first try and its retry, because the fake logs requests
        // even while it is down.
        Assert.Equal(2, _server.Snapshot().Count - before);
        _server.Down = false;
    }

    [Fact]
    public void Changes_survive_quitting_and_are_sent_only_for_their_own_player()
    {
        _server.AddAccount("bob", "secret");
        var machine = SignedIn("ann");
        machine.Read("ann");
        machine.Write("ann", NewRecord);
        machine.RunUntil(SaveState.Saved);
        _server.Down = true;
        // Cannot be delivered, so it waits on disk through the restart.
        machine.Write("ann", NewRecord.Replace("200", "250"));
        machine.Restart();
        _server.Down = false;

        // The server is up again, but bob is the one signed in; ann's waiting change must not go
        // out under his token.
        Assert.Null(machine.SignIn("bob"));
        machine.Read("bob");
        machine.RunUntil(SaveState.Saved);
        // Five steps of 30 seconds take the clock past the longest retry wait, so a pending send
        // would come due. The real sleep gives it time to reach the server before ann's record is
        // checked.
        for (int i = 0; i < 5; i++)
            _clock.Advance(TimeSpan.FromSeconds(30));
        Thread.Sleep(50);
        AssertSame(NewRecord, _server.Record("ann"));

        machine.Services.GameServices.SignOut();
        Assert.Null(machine.SignIn("ann"));
        // The player sees the change at once, before it reached the server, and then it does.
        AssertSame(NewRecord.Replace("200", "250"), machine.Read("ann"));
        machine.RunUntil(SaveState.Saved);
        AssertSame(NewRecord.Replace("200", "250"), _server.Record("ann"));
    }

    [Fact]
    public void Changes_kept_for_one_server_never_go_to_another_and_an_older_outbox_stays_with_the_configured_one()
    {
        // All machines of this test use this one folder, so what one leaves waiting is found by
        // the next.
        using var folder = new TempFolder();
        var other = new FakeMnemoServer();
        other.AddAccount("ann", "secret");
        const string Elsewhere = "https://elsewhere.example.org/";

        // The configured server is down; ann's change waits in the outbox, which an older version kept as outbox.db.
        using (var home = new RemoteMachine(_server, _clock, folder.Path))
        {
            // Refused because ann has no account here yet; the next line creates it. The server
            // goes down only after the first save.
            Assert.NotNull(home.SignIn("ann"));
            Assert.Null(home.SignIn("ann", create: true));
            home.Write("ann", NewRecord);
            home.RunUntil(SaveState.Saved);
            _server.Down = true;
            home.Write("ann", NewRecord.Replace("200", "250"));
        }
        // Exactly one outbox exists, as only one server has been used so far.
        var own = Directory.GetFiles(folder.Path, "outbox-*.db").Single();
        // SQLite may keep recent changes in the -wal file beside the database, so the companions
        // must be renamed with it or the waiting change could be lost.
        foreach (string companion in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(own + companion))
                File.Move(own + companion, Path.Combine(folder.Path, RemoteServices.OutboxFileName + companion));
        }

        // A link opens another server, where ann has an account too: it gets none of the waiting
        // changes, and its own change waits in an outbox of its own.
        using (var linked = new RemoteMachine(other, _clock, folder.Path, Elsewhere, adoptOlderOutbox: false))
        {
            Assert.Null(linked.SignIn("ann"));
            Assert.Null(linked.Read("ann"));
            linked.RunUntil(SaveState.Saved);
            other.Down = true;
            // The other server is down now, so 999 stays waiting in the second outbox when the
            // block ends.
            linked.Write("ann", NewRecord.Replace("200", "999"));
        }
        // Refused tries are logged as well, so this rules out even an attempt to send ann's 250 to
        // this server.
        Assert.DoesNotContain(other.RecordWrites, w => Coins(w) == 250);
        Assert.True(File.Exists(Path.Combine(folder.Path, RemoteServices.OutboxFileName)));

        // The configured server again: the older outbox is its own, and its change goes there alone.
        _server.Down = false;
        using (var home = new RemoteMachine(_server, _clock, folder.Path))
        {
            Assert.Null(home.SignIn("ann"));
            home.RunUntil(SaveState.Saved);
            AssertSame(NewRecord.Replace("200", "250"), _server.Record("ann"));
        }
        // The old name is gone once the configured server's machine has taken the outbox over, so
        // it cannot be adopted a second time.
        Assert.False(File.Exists(Path.Combine(folder.Path, RemoteServices.OutboxFileName)));
        Assert.DoesNotContain(_server.RecordWrites, w => Coins(w) == 999);

        other.Down = false;
        using (var linked = new RemoteMachine(other, _clock, folder.Path, Elsewhere, adoptOlderOutbox: false))
        {
            Assert.Null(linked.SignIn("ann"));
            linked.RunUntil(SaveState.Saved);
        }
        AssertSame(NewRecord.Replace("200", "999"), other.Record("ann"));
        // One outbox for each server, still separate at the end.
        Assert.Equal(2, Directory.GetFiles(folder.Path, "outbox-*.db").Length);
    }

    [Fact]
    public void An_expired_cloud_token_is_renewed_through_the_session()
    {
        var machine = SignedIn("ann");
        machine.Read("ann");
        // Only cloud tokens are dropped. The write gets 401, and the client has to use its session
        // to fetch a code and exchange it before sending again, without the player noticing.
        _server.ExpireCloudTokens();
        machine.Write("ann", NewRecord);
        machine.RunUntil(SaveState.Saved);
        AssertSame(NewRecord, _server.Record("ann"));
    }

    [Fact]
    public void Tokens_passwords_and_codes_stay_off_the_disk_and_out_of_the_log()
    {
        var machine = SignedIn("ann", "hunter22");
        machine.Read("ann");
        machine.Write("ann", NewRecord);
        machine.RunUntil(SaveState.Saved);
        // Shut down first, so the files are read after the services have finished with them.
        machine.Services.Dispose();

        // Authorization values cover both session and cloud tokens; the codes come from the bodies
        // of the cloud sign-ins, and the password is added by hand.
        var secrets = _server.Snapshot().Select(r => r.Authorization).OfType<string>().Distinct().ToList();
        secrets.AddRange(_server.Snapshot().Where(r => r.Path.StartsWith("v1/cloud/sessions", StringComparison.Ordinal) && r.Body is not null)
            .Select(r => JsonNode.Parse(r.Body!)!["authCode"]!.GetValue<string>()));
        secrets.Add("hunter22");
        // Guards the checks below, which would pass without testing anything if no secrets had
        // been collected. The check for files does the same.
        Assert.True(secrets.Count >= 3);
        var files = Directory.GetFiles(machine.Folder, "*", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            // Latin-1 turns each byte into one character, so plain text can be found inside binary
            // files such as the database.
            string bytes = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file));
            Assert.DoesNotContain(secrets, bytes.Contains);
        }
        Assert.DoesNotContain(secrets, machine.Logs.AllText.Contains);
    }

    [Fact]
    public void Scores_go_to_the_leaderboard_and_the_board_shows_the_own_row_below_the_top()
    {
        var machine = Machine();
        var game = machine.Services.GameServices;
        var results = new List<bool>();
        // Nine players in turn, p0 with 100 down to p8 with 92. Each report must be answered
        // before signing out, since it is sent with that player's session.
        for (int i = 0; i < 9; i++)
        {
            Assert.Null(machine.SignIn($"p{i}", create: true));
            game.ReportScore(100 - i, "main", results.Add);
            Assert.True(machine.Main.RunUntil(() => results.Count == i + 1));
            game.SignOut();
        }
        Assert.Null(machine.SignIn("p8"));
        // The server accepts the lower score, but p8's best stays 92, as the own row shows further
        // down.
        game.ReportScore(-3, "main", results.Add);
        Assert.True(machine.Main.RunUntil(() => results.Count == 10));
        Assert.All(results, Assert.True);

        game.ShowLeaderboard("main");
        Assert.True(machine.Main.RunUntil(() => machine.Presenter.Leaderboards.Count == 1));
        var page = machine.Presenter.Leaderboards[0];
        Assert.Equal(9, page.Top.Count);
        Assert.Equal(new LeaderboardRow(1, "p0", 100, false), page.Top[0]);
        Assert.Equal(new LeaderboardRow(9, "p8", 92, true), page.Own);
        // The rows around the player's own come with it, none of them marked as the player's.
        Assert.Equal([new LeaderboardRow(7, "p6", 94, false), new LeaderboardRow(8, "p7", 93, false)], page.Neighbours);
        Assert.Equal(9, page.Players);
        Assert.False(page.Unavailable);

        // A server that cannot be reached gives a board that says so, not an empty one.
        _server.Down = true;
        game.ShowLeaderboard("main");
        Assert.True(machine.Main.RunUntil(() => machine.Presenter.Leaderboards.Count == 2, TimeSpan.FromSeconds(30)));
        page = machine.Presenter.Leaderboards[1];
        // Unavailable is what separates this page from a board on which nobody has played.
        Assert.True(page.Unavailable);
        Assert.Empty(page.Top);
        Assert.Null(page.Own);
        _server.Down = false;

        // A guest's report goes nowhere.
        game.SignOut();
        game.ReportScore(5, "main", results.Add);
        Assert.True(machine.Main.RunUntil(() => results.Count == 11));
        // The callback still comes, with false, so a caller is not left waiting.
        Assert.False(results[^1]);
    }

    // The balance a write carries (read from the value: the write id is random hex and may hold any digits).
    private static int? Coins(FakeMnemoServer.Seen write) => JsonNode.Parse(write.Body!)!["value"]?["usermoney"]?.GetValue<int>();

    /// <summary>
    /// Compares parsed JSON, so spacing and the order of properties do not matter. A missing record
    /// fails with both texts in the message.
    /// </summary>
    private static void AssertSame(string expected, string? actual) =>
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), actual is null ? null : JsonNode.Parse(actual)), $"expected {expected}, got {actual}");

    /// <summary>
    /// Not signed in yet; SignedIn adds that step.
    /// </summary>
    private RemoteMachine Machine()
    {
        var machine = new RemoteMachine(_server, _clock);
        _machines.Add(machine);
        return machine;
    }

    /// <summary>
    /// Tries to sign in first and creates the account only when refused, so a second call for the
    /// same name gives another machine of the same player. For a new name the server's log
    /// therefore begins with a refused sign-in. The server must be up.
    /// </summary>
    private RemoteMachine SignedIn(string name, string password = "secret")
    {
        var machine = Machine();
        string? refused = machine.SignIn(name, password);
        if (refused is not null)
            Assert.Null(machine.SignIn(name, password, create: true));
        return machine;
    }
}
