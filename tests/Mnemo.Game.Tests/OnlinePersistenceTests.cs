using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Ui;
using Mnemo.Services;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>
/// The real embedded services on a temporary data folder: what a signed-in player earns and buys is
/// there again after the program is closed and opened, and a second account never sees it.
/// </summary>
public sealed class OnlinePersistenceTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("mnemo-persist-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void Coins_and_skins_survive_a_restart_and_stay_with_their_own_account()
    {
        using (var run = new Run(_dataDir))
        {
            run.SignIn("alice", "secret-1", create: true);
            Assert.Equal(200, run.Coins.Coins);
            run.Coins.AddCoins(150);              // 350: enough for a skin
            run.Tap("skinsButton");
            run.Tap("skin3/buy");
            Assert.Equal(50, run.Coins.Coins);
        }

        using (var run = new Run(_dataDir))
        {
            run.SignIn("bob", "secret-2", create: true);
            Assert.Equal(200, run.Coins.Coins);
            Assert.False(GameManager.Instance!.Owner.GetComponent<Online.SignInOnClick>()!.UserInfo.skin[2]);
        }

        using (var run = new Run(_dataDir))
        {
            run.SignIn("alice", "secret-1", create: false);
            Assert.True(run.WaitFor(() => run.Coins.Coins == 50), "alice's balance did not come back");
            Assert.Equal(new[] { true, false, true, false, false }, GameManager.Instance!.Owner.GetComponent<Online.SignInOnClick>()!.UserInfo.skin);
            Assert.Equal("alice", run.Host.Object("ID").GetComponent<Label>()!.Text);
        }
    }

    /// <summary>One run of the program: the game on the headless host over the real services.</summary>
    internal sealed class Run : IDisposable
    {
        private readonly LocalServices _services;

        public Run(string dataDir, Platform.Storage.IPreferences? preferences = null)
        {
            Host = new HeadlessHost(seed: 1, preferences);
            var settings = new ServiceSettings { PasswordIterations = 1000 };
            var presenter = MnemoGame.CreatePresenter(Host.Engine);
            _services = LocalServices.Create(dataDir, settings, Host.Engine.MainThread, presenter, new CapturingLogs());
            MnemoGame.Install(Host.Engine, _services.Online, new GameSettings());
            MnemoGame.Start(Host.Engine);
            Host.RunSeconds(1.1);
        }

        public HeadlessHost Host { get; }

        public CoinManager Coins => CoinManager.Instance!;

        public void Tap(string path)
        {
            var parts = path.Split('/');
            var target = Host.Engine.Find(parts[0]) ?? throw new InvalidOperationException($"'{parts[0]}' is not there.");
            if (parts.Length > 1)
                target = target.FindChild(string.Join('/', parts.Skip(1))) ?? throw new InvalidOperationException($"'{path}' is not there.");
            Host.Tap(target);
        }

        public void SignIn(string name, string password, bool create)
        {
            Tap("ServicesLogin");
            Assert.True(Host.RunUntil(() => Host.Engine.Find("signInDialog") is not null, 30), "the sign-in dialog did not open");
            Host.Engine.Input.AddText(name);
            Host.Run();
            Tap("passwordField");
            Host.Engine.Input.AddText(password);
            Host.Run();
            Tap(create ? "dialogCreate" : "dialogSignIn");
            WaitFor(() => !Host.Object("loginCanvas").ActiveSelf);
            var message = Host.Object("dialogMessage").GetComponent<Label>()!.Text;
            Assert.False(Host.Object("loginCanvas").ActiveSelf, $"signing in did not finish ({message})");
        }

        /// <summary>
        /// The services work on their own threads: frames alone do not give them time, so this waits in
        /// real time, frame by frame, up to a minute (a busy machine is slow to answer).
        /// </summary>
        public bool WaitFor(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(5);
                Host.Run();
            }
            return condition();
        }

        public void Dispose()
        {
            Host.Dispose();
            Assert.True(_services.FlushAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult(), "the record store did not drain");
            _services.Dispose();
        }
    }
}
