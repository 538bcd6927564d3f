using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>
/// Builds the "Main" scene in code. The singletons' objects are roots that survive scene loads;
/// everything the player sees hangs under the screen manager's "Canvas", so that it survives with
/// it and keeps its drawing order. Only the fader is made anew with each load.
/// </summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>Who asks, in the reports of lookups that find nothing.</summary>
    private const string Builder = "the scene builder";

    private readonly Engine _engine;
    private readonly Ui _ui;
    private GameManager _gm = null!;
    private SignInOnClick _signIn = null!;
    private PauseMenu _pause = null!;
    private UIManager _uim = null!;
    private SoundManager _sound = null!;
    private SceneObject _canvas = null!;
    private ComfortSettings _comfort = null!;

    public MainSceneBuilder(Engine engine)
    {
        _engine = engine;
        _ui = new Ui(engine);
    }

    public void Build()
    {
        var managers = BuildManagers();
        (_gm, _pickRandom, _signIn, _comfort, _pause, _sound) =
            (managers.Game, managers.Pick, managers.SignIn, managers.Comfort, managers.Pause, managers.Sound);
        _canvas = _ui.Obj(null, "Canvas", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        _uim = _canvas.AddComponent<UIManager>();
        (_uim.TooExpensiveColor, _uim.UnavailableColor) = (Theme.Danger, Theme.Teal);
        _ui.Panel(_canvas, new PanelSpec
        {
            Name = "background", Width = Layout.CanvasWidth, Height = Layout.CanvasHeight, Color = Theme.Background,
            Radius = Theme.NoRadius, BlocksPointer = false,
        });
        BuildBackdropPattern();

        var allCanvas = _ui.Obj(_canvas, "AllCanvas", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var start = BuildStartScreen(allCanvas);
        var play = BuildPlayScreen(allCanvas);
        _pickRandom.groupObject = play.Group;
        _pickRandom.setUp = play.SetUp;
        (play.SetUp.Tuning, play.SetUp.Sequence) = (_gm.Tuning, _pickRandom);
        var judge = _pickRandom.GetComponent<CheckHit>()!;
        judge.wrongMark = play.WrongMark;
        judge.GridShake = play.Shake;
        var gameOver = BuildGameOverScreen(allCanvas);
        var menuButtons = BuildMenuButtons(allCanvas);
        _howToPlay = BuildHowToPlay(allCanvas);
        var header = BuildHeader();
        _signIn.PlayerName = header.PlayerName;
        var countdown = BuildCountdown();
        _gm.checkParticle = BuildParticle();
        var shop = BuildShop();
        var settings = BuildSettings();
        _sound.SoundOn = settings.SoundOn;
        _sound.SoundOff = settings.SoundOff;
        _stats = BuildStatsScreen();
        var skinShop = BuildSkinShop();
        _uim.HandOver(new ScreenParts(start, play, gameOver, menuButtons, header, shop, settings.Root, skinShop.Root));
        _gm.HandOver(new GameScreens(allCanvas, header.Shop, countdown.Display, countdown.Animation, skinShop.Content, skinShop.Needs));
        var leaderboard = BuildLeaderboard();
        var login = BuildLogin();
        _signIn.HandOver(login);
        var signInDialog = BuildSignInDialog();
        var adScreen = BuildAdScreen();
        // Over every panel (the shop, the settings, the dialogs): a note hidden behind one says nothing.
        BuildSaveIndicator();
        var quitDialog = BuildQuitDialog();
        var keys = _canvas.AddComponent<KeyboardShortcuts>();
        if (start.Title.GetComponent<StartDecorations>() is { } decorations)
            decorations.Panels = keys;
        OnlineScreens.HandOver(_engine, new OnlineScreens(signInDialog, leaderboard.Screen, adScreen));
        _engine.Focus.RingColor = Theme.Focus;
        _canvas.AddComponent<AutoPause>().PauseMenu = _pause;
        _canvas.AddComponent<OrientationLayout>();
        // A screen's main action takes the keyboard's focus when the screen comes up.
        foreach (var main in new[] { _uim.tapToStart, _uim.reStartBtn, _pause.resumeButton })
        {
            if (main is not null)
                _engine.Focus.Prefer(main);
        }
        AddClickSounds(_canvas);
        var toast = BuildToast();
        _adController.ShowNote = toast.Show;
        keys.HandOver(new ShortcutPanels(_pause, signInDialog, adScreen, leaderboard.Screen, _howToPlay, _stats, quitDialog, toast));
        BuildFader();
    }

    /// <summary>The roots that outlive scene loads: the game manager with its judge, the score, life, coin, sound and ad managers.</summary>
    private BuiltManagers BuildManagers()
    {
        var gmObj = _ui.Obj(null, "GameManager");
        var judge = _ui.Obj(gmObj, "Judge");
        judge.SetActive(false); // active exactly while a game is played
        var pick = judge.AddComponent<PickRandom>();
        var check = judge.AddComponent<CheckHit>();
        check.layer = 1 << Theme.TileLayer;
        var gm = gmObj.AddComponent<GameManager>();
        gm.checkHit = check;
        gm.pickRandom = pick;
        pick.Tuning = check.Tuning = gm.Tuning;
        gm.defaultSprite = _ui.Picture("tiles/back");
        var signIn = gmObj.AddComponent<SignInOnClick>();
        gm.LivesRanOut += signIn.OnAddScoreToLeaderBorad;
        gm.OwnedSkins = () => signIn.UserInfo.skin;
        var comfort = gmObj.AddComponent<ComfortSettings>();
        gmObj.AddComponent<HistoryRecorder>();
        gmObj.AddComponent<TicketPrompt>();
        var pause = gmObj.AddComponent<PauseMenu>();

        _ui.Obj(null, "ScoreManager").AddComponent<ScoreManager>();
        _ui.Obj(null, "LifeManager").AddComponent<LifeManager>();
        _ui.Obj(null, "CoinManager").AddComponent<CoinManager>();

        var soundObj = _ui.Obj(null, "SoundManager");
        soundObj.AddComponent<AudioSource>();
        var sound = soundObj.AddComponent<SoundManager>();
        sound.background.clip = _engine.LoadClip("sounds/background", Builder);
        sound.button.clip = _engine.LoadClip("sounds/button", Builder);
        sound.gameOver.clip = _engine.LoadClip("sounds/gameOver", Builder);
        sound.correct.clip = _engine.LoadClip("sounds/correct", Builder);
        sound.levelComplete.clip = _engine.LoadClip("sounds/levelComplete", Builder);
        sound.wrong.clip = _engine.LoadClip("sounds/wrong", Builder);

        _adController = _ui.Obj(null, "AdController").AddComponent<AdController>();
        return new BuiltManagers(gm, pick, signIn, comfort, pause, sound);
    }

    private PickRandom _pickRandom = null!;
    private AdController _adController = null!;

    /// <summary>Faint tiles scattered over the background, so the screen never looks empty.</summary>
    private void BuildBackdropPattern()
    {
        var pattern = _ui.Obj(_canvas, "backdropPattern");
        var back = _ui.Picture("tiles/back");
        foreach (var spot in Layout.Backdrop.Spots)
        {
            var o = _ui.Obj(pattern, "spot", spot.X, spot.Y, spot.Size, spot.Size);
            o.LocalRotation = new Vector3(0, 0, spot.Rotation);
            var img = o.AddComponent<Image>();
            img.Picture = back;
            img.Color = Color4.White.WithAlpha(Layout.Backdrop.Alpha);
        }
    }

    /// <summary>Every button also clicks audibly.</summary>
    private void AddClickSounds(SceneObject root)
    {
        foreach (var o in Descendants(root))
        {
            var b = o.GetComponent<Button>();
            if (b is null)
                continue;
            var actions = b.OnClick.ToArray();
            b.RemoveAllListeners();
            b.AddListener(_uim.ButtonClick_Sound);
            foreach (var a in actions)
                b.AddListener(a);
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        yield return root;
        foreach (var c in root.Children)
            foreach (var d in Descendants(c))
                yield return d;
    }

    /// <summary>The short note over everything but the fade, hidden until something shows it.</summary>
    private Toast BuildToast()
    {
        var root = _ui.Obj(_canvas, nameof(Toast));
        var toast = root.AddComponent<Toast>();
        toast.Pill = _ui.Panel(root, new PanelSpec
        {
            Name = "toastPill", Y = Layout.Toast.Y, Width = Layout.Toast.Width, Height = Layout.Toast.Height, Color = Theme.Panel,
            Radius = Layout.Toast.Height / 2, BlocksPointer = false, Outline = Theme.Accent,
        });
        toast.Label = _ui.Text(toast.Pill, new TextSpec
        {
            Name = "toastText", Width = Layout.Toast.Width - 60, Height = Layout.Toast.Height, Size = Theme.BodySize, Color = Theme.Text, Bold = true,
        });
        toast.Pill.SetActive(false);
        return toast;
    }

    /// <summary>The black cover every scene change fades through; made anew with each load and handed over as the standing scene's.</summary>
    private void BuildFader()
    {
        var faderObj = _ui.Obj(null, nameof(SceneFader), width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var img = faderObj.AddComponent<Panel>();
        img.Color = Color4.Black;
        img.CornerRadius = Theme.NoRadius;
        img.BlocksPointer = true;
        var fader = faderObj.AddComponent<SceneFader>();
        fader.img = img;
        SceneFader.HandOver(_engine, fader);
    }
}
