using Mnemo.Game.Economy;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Flow;

/// <summary>
/// What a game depends on from before its start, read at the start: coins, lives and power-ups held,
/// the skin, the comfort settings that change timings, and whether a guest plays. The keys name the
/// values in a game's log (see <c>Replays.StartState</c>, which puts them back for a replay).
/// </summary>
public static class StartCapture
{
    public const string Coins = "coins";
    public const string Lives = "lives";
    public const string Score = "score";
    public const string ScoreUp = "scoreUp";
    public const string Hint = "hint";
    public const string Review = "review";
    public const string Skin = "skin";
    public const string Speed = "speed";
    public const string ReduceMotion = "reduceMotion";
    public const string Guest = "guest";

    public static Dictionary<string, long> Of(Engine engine)
    {
        var lives = LifeManager.Instance;
        var gm = GameManager.Instance;
        return new Dictionary<string, long>
        {
            [Coins] = CoinManager.Instance?.Coins ?? 0,
            [Lives] = lives?.LifeScore ?? 1,
            [Score] = ScoreManager.Instance?.Score ?? 0,
            [ScoreUp] = lives?.BScoreUp == true ? 1 : 0,
            [Hint] = lives?.BHint == true ? 1 : 0,
            [Review] = lives?.BReview == true ? 1 : 0,
            [Skin] = gm?.ActiveSkin ?? 0,
            [Speed] = (int)ComfortSettings.ReadSpeed(engine),
            [ReduceMotion] = ComfortSettings.ReducesMotion(engine) ? 1 : 0,
            [Guest] = gm?.Anoymous != false ? 1 : 0,
        };
    }
}
