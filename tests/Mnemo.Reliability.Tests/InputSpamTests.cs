using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Game.Economy;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// Ten thousand random clicks at random frames over a whole session (start screen, panels, shop,
/// skins, the other scene, the grid): a third anywhere, a third on whatever button or tile is
/// showing, a third on the tile the sequence expects when taps are open (or else on a button). Nothing
/// throws, and every change of score, lives and coins in the trace is accounted for by a judged
/// tap, a purchase at a shop price, a power-up, an ad reward or a new game.
/// </summary>
public sealed class InputSpamTests
{
    private const int Clicks = 10_000;
    private const int MoreClicks = 20_000;
    private static readonly int[] Prices = [UIManager.LifePrice, UIManager.ScoreUpPrice, UIManager.HintPrice, UIManager.ReviewPrice, Mnemo.Game.Flow.GameManager.SkinPrice];

    [Fact]
    public void Random_clicks_all_over_a_session_break_nothing_and_every_change_is_accounted_for()
    {
        using var game = new FakeGame(seed: 5);
        var rewards = 0;
        game.Ads.Rewarded += _ => rewards++;
        var host = game.Host;
        GameSteps.PlayAsGuest(host);
        // The clicks find the header's name too, which offers the sign-in again: this session stays a
        // guest's, whose every change of the balance the ledger accounts for, so a sign-in is refused.
        game.GameServices.AuthenticateAnswer = Answer.Fail("no sign-in in this session");
        var from = game.Trace.Count;

        var random = new Random(20251223);
        var purchases = new PurchaseWatch();
        void Run(int frames)
        {
            // Frame by frame, so that each purchase is checked in the frame that made it.
            for (var f = 0; f < frames; f++)
            {
                purchases.Before();
                host.Run(1);
                purchases.After(host.Engine.Time.Frame);
            }
        }
        void ClickAround(int clicks)
        {
            for (var i = 0; i < clicks; i++)
            {
                Run(random.Next(0, 8));
                host.QueueClick(random.Next(3) switch
                {
                    0 => AnyPoint(random),
                    1 => OnSomething(host.Engine, random),
                    _ => TheRightTile() ?? OnSomething(host.Engine, random),
                });
            }
            Run(60);
        }
        ClickAround(Clicks);
        // How much of the game random clicks reach depends on how many panels and buttons the game
        // has; a few thousand more clicks, within a bound, keep that from deciding the test.
        var ledger = Ledger.Check(game.Trace.Skip(from).ToList(), rewards);
        for (var extra = 0; extra < MoreClicks && !ledger.ReachedEnough; extra += 1_000)
        {
            ClickAround(1_000);
            ledger = Ledger.Check(game.Trace.Skip(from).ToList(), rewards);
        }
        Assert.True(ledger.Problems.Count == 0, string.Join("\n", ledger.Problems.Take(20)));
        Assert.True(purchases.Problems.Count == 0, string.Join("\n", purchases.Problems.Take(20)));
        Assert.True(purchases.Checked == ledger.Purchases, $"{purchases.Checked} purchases checked for what they gave, {ledger.Purchases} in the trace");
        Assert.True(ledger.ReachedEnough,
            $"the clicks reached too little of the game: {ledger.CorrectTaps} correct taps, {ledger.WrongTaps} wrong, {ledger.Purchases} purchases");
        Assert.Equal(ledger.Coins, CoinManager.Instance!.Coins);
        Assert.Equal(ledger.Score, ScoreManager.Instance!.Score);
        Assert.Equal(ledger.Lives, LifeManager.Instance!.LifeScore);
    }

    private static Vector2? TheRightTile()
    {
        var judge = Mnemo.Game.Flow.GameManager.Instance?.checkHit;
        var sequence = judge?.Owner.GetComponent<Mnemo.Game.Grid.PickRandom>();
        if (judge is null || sequence is null || !judge.Owner.ActiveInHierarchy || !sequence.canClick
            || judge.count >= judge.numberOfHit || sequence.pics.Length <= sequence.z[judge.count])
            return null;
        var p = sequence.pics[sequence.z[judge.count]].WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    private static Vector2 AnyPoint(Random random) => new(random.Next(-540, 541), random.Next(-960, 961));

    /// <summary>The centre of a random button or tile that is showing, or any point if none is.</summary>
    private static Vector2 OnSomething(Engine engine, Random random)
    {
        var targets = engine.AllObjects.Where(o => o.ActiveInHierarchy
            && (o.GetComponent<Button>() is { Interactable: true } || o.Tag == Mnemo.Game.Grid.SetUp.TileTag)).ToList();
        if (targets.Count == 0)
            return AnyPoint(random);
        var p = targets[random.Next(targets.Count)].WorldPosition;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Both sides of every purchase, frame by frame: a price taken gives its item in the same frame
    /// (a life, the power-up's flag, a skin newly owned), and no item comes without its price.
    /// </summary>
    private sealed class PurchaseWatch
    {
        private State _before;
        public readonly List<string> Problems = [];
        public int Checked;

        private readonly record struct State(int Coins, int Lives, bool ScoreUp, bool Hint, bool Review, int Skins);

        private static State Now()
        {
            var lives = LifeManager.Instance!;
            var skins = Mnemo.Game.Flow.GameManager.Instance!.Owner.GetComponent<Mnemo.Game.Online.SignInOnClick>()!.UserInfo.skin.Count(s => s);
            return new State(CoinManager.Instance!.Coins, lives.LifeScore, lives.BScoreUp, lives.BHint, lives.BReview, skins);
        }

        public void Before() => _before = Now();

        public void After(long frame)
        {
            var (b, a) = (_before, Now());
            var paid = b.Coins - a.Coins;
            var (life, scoreUp, hint, review, skin) = (a.Lives == b.Lives + 1, !b.ScoreUp && a.ScoreUp, !b.Hint && a.Hint, !b.Review && a.Review, a.Skins == b.Skins + 1);
            string? bought = paid switch
            {
                UIManager.LifePrice => life ? null : "an extra life",
                UIManager.ScoreUpPrice => scoreUp ? null : "a score-up",
                UIManager.HintPrice => hint ? null : "a hint",
                UIManager.ReviewPrice => review ? null : "a replay",
                Mnemo.Game.Flow.GameManager.SkinPrice => skin ? null : "a skin",
                _ => "",
            };
            if (bought is null)
                Checked++;
            else if (bought.Length > 0)
                Problems.Add($"frame {frame}: {paid} coins were taken for {bought} that was not given");
            else if ((scoreUp || hint || review || skin) && paid <= 0)
                Problems.Add($"frame {frame}: an item was given without its price (coins {b.Coins} → {a.Coins})");
        }
    }

    /// <summary>Walks the trace and accounts for every change of the three holders.</summary>
    private sealed class Ledger
    {
        public int Coins = Mnemo.Game.Online.SignInOnClick.NewPlayerCoins;
        public int Score;
        public int Lives = 1;
        public int CorrectTaps;
        public int WrongTaps;
        public int Purchases;

        public bool ReachedEnough => CorrectTaps > 20 && WrongTaps > 20 && Purchases > 0;
        public readonly List<string> Problems = [];

        public static Ledger Check(List<JsonObject> trace, int adRewards)
        {
            var l = new Ledger();
            var byFrame = trace.GroupBy(e => (int)e["frame"]!).ToDictionary(g => g.Key, g => g.ToList());
            int scoreUps = 0, scorePlus = 0, scoreMinus = 0, livesMinus = 0, coinsPlusOne = 0, coinsReward = 0;
            foreach (var e in trace)
            {
                var frame = (int)e["frame"]!;
                var kind = (string)e["event"]!;
                var sameFrame = byFrame[frame];
                var newGame = sameFrame.Any(x => (string?)x["event"] == "state" && (string?)x["new"] == "Prepare");
                switch (kind)
                {
                    case "tap":
                        if ((string?)e["verdict"] == "correct")
                            l.CorrectTaps++;
                        else
                            l.WrongTaps++;
                        break;
                    case "score":
                    {
                        var v = (int)e["value"]!;
                        var d = v - l.Score;
                        l.Score = v;
                        if (newGame && v == 0)
                            break;
                        if (d == 1 && ++scorePlus > l.CorrectTaps + scoreUps)
                            l.Problems.Add($"frame {frame}: a point more than correct taps and score-ups give");
                        else if (d == -1 && ++scoreMinus > l.WrongTaps)
                            l.Problems.Add($"frame {frame}: a point lost without a wrong tap");
                        else if (d is not (1 or -1))
                            l.Problems.Add($"frame {frame}: the score jumped by {d}");
                        break;
                    }
                    case "lives":
                    {
                        var v = (int)e["value"]!;
                        var d = v - l.Lives;
                        l.Lives = v;
                        // No lower bound: a wrong tap in the moment before taps close costs a life even at none.
                        if (v > 3)
                            l.Problems.Add($"frame {frame}: {v} lives");
                        if (newGame && v == 1)
                            break;
                        if (d == -1 && ++livesMinus > l.WrongTaps)
                            l.Problems.Add($"frame {frame}: a life lost without a wrong tap");
                        else if (d == 1 && !sameFrame.Any(x => (string?)x["event"] == "coins" && (int)x["value"]! == CoinsBefore(trace, x) - UIManager.LifePrice))
                            l.Problems.Add($"frame {frame}: a life gained without paying for it");
                        else if (d is not (1 or -1))
                            l.Problems.Add($"frame {frame}: the lives jumped by {d}");
                        break;
                    }
                    case "coins":
                    {
                        var v = (int)e["value"]!;
                        var d = v - l.Coins;
                        l.Coins = v;
                        if (v < 0)
                            l.Problems.Add($"frame {frame}: the balance went below zero ({v})");
                        if (d == 1 && ++coinsPlusOne > l.CorrectTaps)
                            l.Problems.Add($"frame {frame}: a coin more than correct taps give");
                        else if (d == Mnemo.Game.Online.AdController.Reward && ++coinsReward > adRewards)
                            l.Problems.Add($"frame {frame}: an ad reward more than the ads paid");
                        else if (d < 0 && Prices.Contains(-d))
                        {
                            l.Purchases++;
                            if (-d == UIManager.ScoreUpPrice)
                                scoreUps++;
                        }
                        else if (d != 1 && d != Mnemo.Game.Online.AdController.Reward)
                            l.Problems.Add($"frame {frame}: the balance changed by {d}, neither a reward nor a price");
                        break;
                    }
                }
            }
            return l;
        }

        /// <summary>The balance just before the coins event <paramref name="evt"/>.</summary>
        private static int CoinsBefore(List<JsonObject> trace, JsonObject evt)
        {
            var before = Mnemo.Game.Online.SignInOnClick.NewPlayerCoins;
            foreach (var e in trace)
            {
                if (ReferenceEquals(e, evt))
                    return before;
                if ((string?)e["event"] == "coins")
                    before = (int)e["value"]!;
            }
            return before;
        }
    }
}
