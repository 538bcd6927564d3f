using System.Diagnostics;
using System.Net;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>A backup as docs/operations.md makes it (pg_dump), restored into a new database (pg_restore), served again.</summary>
public sealed class BackupTests : IAsyncLifetime
{
    private string _database = "";
    private string _restored = "";

    public async Task InitializeAsync()
    {
        _database = await Postgres.CreateDatabaseAsync();
        _restored = await Postgres.CreateDatabaseAsync();
    }

    public async Task DisposeAsync()
    {
        await Postgres.DropDatabaseAsync(_database);
        await Postgres.DropDatabaseAsync(_restored);
    }

    [Fact]
    public async Task A_restored_backup_signs_the_player_in_with_the_record_and_rank_it_had()
    {
        string dump = Path.Combine(Path.GetTempPath(), "mnemo-backup-" + Guid.NewGuid().ToString("N")[..12] + ".dump");
        Player player;
        long version;
        try
        {
            using (var server = await ServerProcess.StartAsync(_database, "--Server:RankReportedScores=true"))
            using (var api = new Api(new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) }))
            {
                player = await api.SignUpWithCloud(Api.UniqueName("bk"));
                var written = await api.Put("users/" + player.Name, player.CloudToken, new { usermoney = 150 }, 0);
                Assert.Equal(HttpStatusCode.OK, written.Status);
                version = written.Body!["version"]!.GetValue<long>();
                var scored = await api.Send(HttpMethod.Post, "/v1/leaderboards/main/scores", Api.Json(new { score = 17 }), player.Token);
                Assert.Equal(HttpStatusCode.Created, scored.Status);

                // Taken while the server runs: pg_dump reads one consistent snapshot.
                Tool("pg_dump", _database, "--format=custom", "--file=" + dump);
            }
            Tool("pg_restore", _restored, "--no-owner", "--exit-on-error", dump);

            using var again = await ServerProcess.StartAsync(_restored);
            using var restored = new Api(new HttpClient { BaseAddress = again.Address, Timeout = TimeSpan.FromSeconds(60) });
            var signedIn = await restored.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = Api.Password }));
            Assert.Equal(HttpStatusCode.OK, signedIn.Status);
            string token = signedIn.Body!["token"]!.GetValue<string>();
            // The tokens came along too: the cloud session from before the backup still reads the record.
            var record = await restored.Get("users/" + player.Name, player.CloudToken);
            Assert.Equal(HttpStatusCode.OK, record.Status);
            Assert.Equal(version, record.Body!["version"]!.GetValue<long>());
            Assert.Equal(150, record.Body["value"]!["usermoney"]!.GetValue<long>());
            var me = await restored.Send(HttpMethod.Get, "/v1/leaderboards/main/me", token: token);
            Assert.Equal(17, me.Body!["best"]!.GetValue<long>());
            Assert.Equal(1, me.Body["rank"]!.GetValue<long>());
        }
        finally
        {
            File.Delete(dump);
        }
    }

    // A PostgreSQL program on the database of a connection string, its password through the environment.
    private static void Tool(string program, string connectionString, params string[] arguments)
    {
        var target = new NpgsqlConnectionStringBuilder(connectionString);
        var bin = Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, program))).OrderBy(d => int.Parse(Path.GetFileName(Path.GetDirectoryName(d))!, System.Globalization.CultureInfo.InvariantCulture)).Last();
        var info = new ProcessStartInfo(Path.Combine(bin, program)) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add($"--host={target.Host}");
        info.ArgumentList.Add($"--port={target.Port}");
        info.ArgumentList.Add($"--username={target.Username}");
        info.ArgumentList.Add($"--dbname={target.Database}");
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["PGPASSWORD"] = target.Password;
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), program + " did not finish within 2 minutes");
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
    }
}
