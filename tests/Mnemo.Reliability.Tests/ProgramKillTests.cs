using Mnemo.Testing;
using Xunit.Abstractions;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The real program, not a test writer, killed with SIGKILL again and again while a signed-in player
/// earns coins (videos watched in the shop, 50 coins each, a record write each). After every kill both
/// stores pass SQLite's integrity check, nothing is moved aside as damaged, the stored balance is one
/// the game reached and never less than before the kill, and the next start signs in and goes on from it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramKillTests(DisplayFixture display, ITestOutputHelper output)
{
    private const int Kills = 5;
    private const string Name = "earner";
    private const string Password = "kill-test-password";

    [Fact]
    public void A_program_killed_while_a_signed_in_player_earns_keeps_sound_stores_and_every_stored_coin()
    {
        var screen = display.Require();
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var random = new Random(90210);
        var stored = 0;
        var history = new List<int>();
        for (var run = 0; run <= Kills; run++)
        {
            var input = folder.File($"input{run}.txt");
            File.WriteAllLines(input, [.. RunningProgram.SignInLines(Name, Password, create: run == 0), .. RunningProgram.EarnByAdsLines(150, 400)]);
            using var program = RunningProgram.Start(screen, data, input, RunningProgram.FastAds);
            var from = stored;
            var lowest = int.MaxValue;
            Assert.True(program.WaitFor(() =>
            {
                var coins = RunningProgram.StoredCoins(data, Name);
                lowest = Math.Min(lowest, coins ?? int.MaxValue);
                return coins > Math.Max(from, 200);
            }, TimeSpan.FromSeconds(60)), $"run {run}: no coins were stored:\n{program.Output}");
            // The new run went on from the stored balance: it never wrote a fresh record over it.
            Assert.True(run == 0 || lowest >= from, $"run {run}: the store held {lowest} coins after the start, less than the {from} stored before it");
            if (run == Kills)
            {
                Assert.Equal(0, program.Stop(TimeSpan.FromSeconds(60)));
                Assert.DoesNotContain("fail:", program.Output, StringComparison.Ordinal);
            }
            else
            {
                Thread.Sleep(random.Next(0, 1500));
                program.Kill();
            }

            foreach (var store in new[] { "records.db", "accounts.db" })
                Assert.Equal("ok", DamagedStoreTests.IntegrityCheck(Path.Combine(data, store)));
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
            var now = RunningProgram.StoredCoins(data, Name) ?? 0;
            Assert.True(now >= stored, $"run {run}: the store went back from {stored} to {now} coins");
            Assert.True((now - 200) % 50 == 0, $"run {run}: {now} coins is no balance the game reached (200 and videos of 50)");
            stored = now;
            history.Add(now);
        }
        output.WriteLine($"{Kills} kills of the program while earning; stored balances after each run: {string.Join(", ", history)}");
    }
}
