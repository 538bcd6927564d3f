using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;

namespace Mnemo.Bench;

/// <summary>
/// A scripted player for the headless host that plays whole games without end: it signs in as a
/// guest, taps the start prompt, taps every sequence back once taps open, and at a set level taps a
/// wrong tile, which ends the game (one life); then it taps "play again" and goes on. If asked, every
/// few games it leaves instead through the pause panel's "Retry" (the scene reloads behind a fade).
/// Every tap is a
/// click at the centre of the real scene object, through the pointer path. Call
/// <see cref="BeforeFrame"/> before each frame. It allocates nothing once running, so that what a
/// benchmark counts is the game's own work.
/// </summary>
public sealed class AutoPlayer
{
    private readonly HeadlessHost _host;
    private PickRandom? _sequence;
    private int _wait;
    private bool _ending;

    private bool _retrying;
    private GameState _lastState;
    private readonly int _reactionFrames;
    private bool _sawOpen;

    /// <param name="retryEvery">Every this many games, leave at level 3 through pause and "Retry"; 0 never.</param>
    /// <param name="reactionFrames">Frames to wait once taps open before the first tap (a person's reaction, for games a server verifies); 0 taps at once.</param>
    public AutoPlayer(HeadlessHost host, int loseAtLevel = 6, int retryEvery = 0, int reactionFrames = 0)
    {
        _host = host;
        LoseAtLevel = loseAtLevel;
        RetryEvery = retryEvery;
        _reactionFrames = reactionFrames;
    }

    public int RetryEvery { get; }

    /// <summary>Told of every click: the frame it presses in and the object it aims at (to write an input script).</summary>
    public Action<int, SceneObject>? Clicked { get; set; }

    /// <summary>Games started: countdowns begun.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Games left through the pause panel's "Retry".</summary>
    public int Retries { get; private set; }

    /// <summary>The level at which the player taps a wrong tile on purpose.</summary>
    public int LoseAtLevel { get; }

    /// <summary>Games that reached game over.</summary>
    public int GamesOver { get; private set; }

    /// <summary>Tile taps made, right and wrong.</summary>
    public long TileTaps { get; private set; }

    public void BeforeFrame()
    {
        var state = GameManager.Instance?.GameState ?? GameState.Prepare;
        if (state == GameState.PrepareNext && _lastState != GameState.PrepareNext)
            GamesStarted++;
        _lastState = state;
        if (_wait > 0)
        {
            _wait--;
            return;
        }
        var gm = GameManager.Instance;
        var screens = UIManager.Instance;
        if (gm is null || screens is null)
            return;
        var signIn = gm.Owner.GetComponent<SignInOnClick>();
        if (signIn?.loginCanvas is { ActiveInHierarchy: true } && signIn.GuestLogin is { ActiveInHierarchy: true } guest)
        {
            Click(guest, 10);
            return;
        }
        switch (gm.GameState)
        {
            case GameState.Prepare when screens.tapToStart is { ActiveInHierarchy: true } start:
                _ending = false;
                Click(start, 5);
                break;
            case GameState.GameOver when screens.reStartBtn is { ActiveInHierarchy: true } again:
                _ending = false;
                GamesOver++;
                Click(again, 5);
                break;
            case GameState.Playing when _retrying:
                if (_host.Engine.Find("retryButton") is { } retry)
                {
                    _retrying = false;
                    _ending = true; // no more taps in the game being left
                    Retries++;
                    Click(retry, 5);
                }
                else
                {
                    _retrying = false; // the pause panel did not open: play on
                }
                break;
            case GameState.Playing:
                PlayTile(gm, screens);
                break;
        }
    }

    private void PlayTile(GameManager gm, UIManager screens)
    {
        var judge = gm.checkHit;
        if (judge is null || _ending)
            return;
        _sequence ??= judge.Owner.GetComponent<PickRandom>();
        var seq = _sequence;
        if (seq is not null && seq.canClick != _sawOpen)
        {
            _sawOpen = seq.canClick;
            if (_sawOpen && _reactionFrames > 0)
            {
                _wait = _reactionFrames;
                return;
            }
        }
        if (seq is null || !seq.canClick || judge.count >= judge.numberOfHit || seq.pics.Length < SetUp.TileCount)
            return;
        if (RetryEvery > 0 && GamesStarted % RetryEvery == 0 && judge.numberOfHit >= 3 && screens.StopButton is { ActiveInHierarchy: true } pause)
        {
            _retrying = true;
            Click(pause, 3);
            return;
        }
        var expected = seq.z[judge.count];
        var tile = judge.numberOfHit >= LoseAtLevel ? (expected + 1) % SetUp.TileCount : expected;
        _ending = tile != expected;
        TileTaps++;
        // Press, release, then one frame to look again: about the pace of a quick player.
        Click(seq.pics[tile], 3);
    }

    private void Click(SceneObject target, int framesAfter)
    {
        var p = target.WorldPosition;
        _host.QueueClick(new Vector2(p.X, p.Y));
        Clicked?.Invoke(_host.Engine.Time.Frame + 1, target);
        _wait = framesAfter;
    }
}
