using System.Net;
using Mnemo.Shared;

namespace Mnemo.Server.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Sign_up_then_sign_in_opens_sessions_whose_names_ignore_letter_case()
    {
        using var api = server.Api();
        string name = Api.UniqueName("Ada");
        var (status, created, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name, password = Api.Password }));
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal(name, created!["name"]!.GetValue<string>());
        Assert.Equal(43, created["token"]!.GetValue<string>().Length);
        Assert.Equal(43, created["authCode"]!.GetValue<string>().Length);
        Assert.True(created["expiresAt"]!.GetValue<DateTimeOffset>() > server.Clock.GetUtcNow());

        var (taken, takenBody, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = name.ToUpperInvariant(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.NotNull(takenBody!["error"]);

        var (signedIn, session, _) = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = name.ToLowerInvariant(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal(name, session!["name"]!.GetValue<string>()); // the name as created, which keys the record
        Assert.NotEqual(created["token"]!.GetValue<string>(), session["token"]!.GetValue<string>());
        Assert.NotEqual(created["authCode"]!.GetValue<string>(), session["authCode"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_name_is_stored_in_its_compatibility_form_and_its_look_alikes_are_taken()
    {
        using var api = server.Api();
        string tail = Guid.NewGuid().ToString("N")[..8];
        // A full-width "Ｂｏ" is stored as "Bo"; "bo" is then the same player.
        var (status, created, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "\uFF22\uFF4F" + tail, password = Api.Password }));
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal("Bo" + tail, created!["name"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Conflict, (await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "bo" + tail, password = Api.Password }))).Status);
        var (signedIn, session, _) = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = "BO" + tail, password = Api.Password }));
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal("Bo" + tail, session!["name"]!.GetValue<string>());
        // An invisible character would make a look-alike: refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "Bo\u200B" + tail, password = Api.Password }))).Status);
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_name_get_the_same_refusal()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var wrong = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = "not it" }));
        var unknown = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = Api.UniqueName(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        Assert.Equal(wrong.Body!.ToJsonString(), unknown.Body!.ToJsonString());
    }

    [Theory]
    [InlineData("{\"name\":\"\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"a/b\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"a.b\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"[x]\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\" lead\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"tab\\there\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"abcdefghijklmnopqrstuvwxy\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"shortpw\",\"password\":\"abc\"}", 400)]
    [InlineData("{\"name\":\"nopw\"}", 400)]
    [InlineData("{\"name\":5,\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"broken\",", 400)]
    [InlineData("[\"name\",\"password\"]", 400)]
    [InlineData("", 400)]
    public async Task Bad_sign_ups_are_refused_with_a_sentence(string body, int expected)
    {
        using var api = server.Api();
        var (status, answer, _) = await api.Send(HttpMethod.Post, "/v1/accounts", body);
        Assert.Equal((HttpStatusCode)expected, status);
        Assert.False(string.IsNullOrWhiteSpace(answer!["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_body_over_16_KiB_is_refused_with_413()
    {
        using var api = server.Api();
        string huge = Api.Json(new { name = "big", password = new string('x', 17 * 1024) });
        var (status, answer, _) = await api.Send(HttpMethod.Post, "/v1/sessions", huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.NotNull(answer!["error"]);
    }

    [Fact]
    public async Task Sign_out_revokes_the_session_and_codes_are_fresh_each_time()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var first = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token);
        var second = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.NotEqual(first.Body!["authCode"]!.GetValue<string>(), second.Body!["authCode"]!.GetValue<string>());
        Assert.NotEqual(player.AuthCode, first.Body["authCode"]!.GetValue<string>());

        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/leaderboards/main/scores", "{\"score\":1}", player.Token)).Status);
    }

    [Fact]
    public async Task Sign_out_ends_the_cloud_tokens_and_codes_of_that_sign_in_and_no_other()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        string path = "/v1/records/users/" + player.Name;
        async Task<string> Cloud(string code) =>
            (await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = code }))).Body!["token"]!.GetValue<string>();
        async Task<string> Code(string session) =>
            (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: session)).Body!["authCode"]!.GetValue<string>();

        string fromSignUp = await Cloud(player.AuthCode);
        string fromLaterCode = await Cloud(await Code(player.Token));
        string unused = await Code(player.Token);
        // The same player signed in elsewhere: another sign-in, which this sign-out leaves alone.
        var elsewhere = (await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = Api.Password }))).Body!;
        string otherCloud = await Cloud(elsewhere["authCode"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, path, token: fromSignUp)).Status);

        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
        foreach (string ended in new[] { fromSignUp, fromLaterCode })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, path, token: ended)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.Put("users/" + player.Name, ended, new { usermoney = 1 }, null)).Status);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = unused }))).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, path, token: otherCloud)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: elsewhere["token"]!.GetValue<string>())).Status);
    }

    [Fact]
    public async Task A_name_that_looks_like_a_taken_one_or_mixes_alphabets_is_refused_and_Korean_names_are_welcome()
    {
        using var api = server.Api();
        // Digits belong to every script, so they keep the names unique without mixing anything in.
        string tail = Random.Shared.NextInt64(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        await api.SignUp("player" + tail);
        await api.SignUp("pay" + tail);
        (string Name, HttpStatusCode Status, string Says)[] cases =
        [
            ("pl\u0430yer" + tail, HttpStatusCode.BadRequest, "alphabets"),   // a Cyrillic а among Latin letters
            ("pl\u03BFyer" + tail, HttpStatusCode.BadRequest, "alphabets"),   // a Greek ο among Latin letters
            ("\u0440\u0430\u0443" + tail, HttpStatusCode.Conflict, "looks like another"), // all Cyrillic, and reads "pay"
            ("pIayer" + tail, HttpStatusCode.Conflict, "looks like another"),      // a capital I for the l
            ("p1ayer" + tail, HttpStatusCode.Conflict, "looks like another"),      // a one for the l
            ("PLAYER" + tail, HttpStatusCode.Conflict, "taken"),
            ("\uD50C\uB808\uC774\uC5B4" + tail, HttpStatusCode.Created, ""), // 플레이어
            ("\uAE40\uCCA0\uC218 Kim" + tail, HttpStatusCode.Created, ""),    // Hangul with Latin letters, as Korean is written
            ("\u3055\u304F\u3089\u685C" + tail, HttpStatusCode.Created, ""), // kana with a kanji
        ];
        foreach (var (name, status, says) in cases)
        {
            var (answered, body, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name, password = Api.Password }));
            Assert.True(status == answered, $"{name}: {answered} {body?.ToJsonString()}");
            if (says.Length > 0)
                Assert.Contains(says, body!["error"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Look_alike_names_stored_before_the_check_both_keep_signing_in_and_bar_a_third()
    {
        using var api = server.Api();
        string tail = Random.Shared.NextInt64(10_000_000, 99_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string older = "kilo" + tail, later = "ki1o" + tail;
        var first = await api.SignUp("a" + tail);
        var second = await api.SignUp("b" + tail);
        // As a server before the check left them: two look-alike names, no skeletons.
        await using (var db = Npgsql.NpgsqlDataSource.Create(server.ConnectionString))
        {
            foreach (var (from, to) in new[] { (first.Name, older), (second.Name, later) })
            {
                await using var rename = db.CreateCommand("UPDATE accounts SET name = $2, name_key = $2, name_skeleton = NULL WHERE name = $1");
                rename.Parameters.Add(new Npgsql.NpgsqlParameter { Value = from });
                rename.Parameters.Add(new Npgsql.NpgsqlParameter { Value = to });
                Assert.Equal(1, await rename.ExecuteNonQueryAsync());
            }
        }
        // A server starting on that database fills the skeletons in, without failing on the pair.
        await using var restarted = server.NewServer();
        using var again = new Api(restarted.CreateClient());
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!(await again.Http.GetAsync("/health/ready")).IsSuccessStatusCode && DateTime.UtcNow < deadline)
            await Task.Delay(50);

        foreach (string name in new[] { older, later })
            Assert.Equal(HttpStatusCode.OK, (await again.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name, password = Api.Password }))).Status);
        var (status, body, _) = await again.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "kiIo" + tail, password = Api.Password }));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(AccountNames.LooksLikeAnother, body!["error"]!.GetValue<string>());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    [InlineData("Basic")]
    public async Task Session_endpoints_refuse_a_missing_or_unknown_token(string? token)
    {
        using var api = server.Api();
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, "/v1/leaderboards/main/me", token: token)).Status);
    }
}
