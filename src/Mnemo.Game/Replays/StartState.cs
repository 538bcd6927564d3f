using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Replays;

/// <summary>
/// What a game depends on from before its start: coins, lives and power-ups held, the skin, the
/// comfort settings that change timings. Read at the start (by <see cref="StartCapture"/>, whose keys
/// these are) and written into the game's log, put back here before a replay starts the game.
/// </summary>
public static class StartState
{
    public const string Coins = StartCapture.Coins;
    public const string Lives = StartCapture.Lives;
    public const string Score = StartCapture.Score;
    public const string ScoreUp = StartCapture.ScoreUp;
    public const string Hint = StartCapture.Hint;
    public const string Review = StartCapture.Review;
    public const string Skin = StartCapture.Skin;
    public const string Speed = StartCapture.Speed;
    public const string ReduceMotion = StartCapture.ReduceMotion;
    public const string Guest = StartCapture.Guest;

    public static Dictionary<string, long> Capture(Engine engine) => StartCapture.Of(engine);

    /// <summary>The preferences a replay's engine starts with: the comfort settings of the game.</summary>
    public static Platform.Storage.MemoryPreferences Preferences(IReadOnlyDictionary<string, long> state)
    {
        var prefs = new Platform.Storage.MemoryPreferences();
        prefs.SetInt(ComfortSettings.SpeedKey, (int)Math.Clamp(Get(state, Speed, (int)PlaybackSpeed.Normal), 0, 2));
        prefs.SetInt(ComfortSettings.ReduceMotionKey, Get(state, ReduceMotion, 0) == 1 ? 1 : 0);
        return prefs;
    }

    /// <summary>
    /// Puts the state back on the start screen of a replay: past the sign-in (a replay plays as a
    /// guest: it writes nothing anywhere), with the coins, lives and power-ups the game began with.
    /// </summary>
    public static void Apply(Engine engine, IReadOnlyDictionary<string, long> state)
    {
        engine.MakeCurrent();
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.Anoymous = true;
            gm.Owner.GetComponent<SignInOnClick>()?.loginCanvas?.SetActive(false);
        }
        var wantedCoins = (int)Math.Clamp(Get(state, Coins, 0), 0, int.MaxValue);
        if (CoinManager.Instance is { } coins && coins.Coins != wantedCoins)
            coins.AddCoins(wantedCoins - coins.Coins);
        if (LifeManager.Instance is { } lives)
        {
            lives.AddScore((int)Math.Clamp(Get(state, Lives, 1), 0, 1000) - lives.LifeScore);
            lives.BScoreUp = Get(state, ScoreUp, 0) == 1;
            lives.BHint = Get(state, Hint, 0) == 1;
            lives.BReview = Get(state, Review, 0) == 1;
            var ui = UIManager.Instance;
            ui?.ShopScoreUp?.SetActive(lives.BScoreUp);
            ui?.ShopHint?.SetActive(lives.BHint);
            ui?.ShopReView?.SetActive(lives.BReview);
        }
        var wantedScore = (int)Math.Clamp(Get(state, Score, 0), 0, int.MaxValue);
        if (ScoreManager.Instance is { } score && score.Score != wantedScore)
            score.AddScore(wantedScore - score.Score);
    }

    private static long Get(IReadOnlyDictionary<string, long> state, string key, long fallback) =>
        state.TryGetValue(key, out var v) ? v : fallback;
}
