using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Screens;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;
using Mnemo.Platform.Physics;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.PowerUpBar;
using M = Mnemo.Game.Scenes.Motion.Countdown;

namespace Mnemo.Game.Scenes;

/// <summary>The start, play and game-over screens, the header and the countdown.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>The start screen: the title, a still life of the game with a few coins about it, and the start control.</summary>
    private BuiltStartScreen BuildStartScreen(SceneObject parent)
    {
        var title = _ui.Obj(parent, "title");
        _ui.Text(title, new TextSpec
        {
            Name = "titleText", Key = "GameTitle", Y = Layout.Start.TitleY, Width = Layout.Start.TextWidth, Height = Layout.Start.TitleHeight,
            Size = Theme.TitleSize, Color = Theme.Accent, Bold = true,
        });
        _ui.Text(title, new TextSpec
        {
            Name = "subtitle", Key = "StartSubtitle", Y = Layout.Start.SubtitleY,
            Width = Layout.Start.TextWidth, Height = Layout.Start.SubtitleHeight, Size = Theme.CaptionSize, Color = Theme.Muted,
        });

        // A small still life of the game: a few tiles, three of them showing their numbers.
        var preview = _ui.Obj(title, "preview", y: Layout.Start.PreviewY);
        var layout = preview.AddComponent<GridLayout>();
        layout.ConstraintCount = Layout.Start.PreviewColumns;
        layout.CellSize = new Vector2(Layout.Start.PreviewTileSize, Layout.Start.PreviewTileSize);
        layout.Spacing = new Vector2(Layout.Start.PreviewSpacing, Layout.Start.PreviewSpacing);
        for (var i = 0; i < Layout.Start.PreviewColumns * Layout.Start.PreviewColumns; i++)
        {
            var img = _ui.Obj(preview, "previewTile" + i).AddComponent<Image>();
            img.Picture = Layout.Start.PreviewNumbers.TryGetValue(i, out var n)
                ? _ui.Picture(GameManager.PicturePath(Layout.Start.PreviewSkin, n))
                : _gm.defaultSprite;
        }
        var decorations = title.AddComponent<StartDecorations>();
        foreach (var (x, y) in Layout.Start.Coins)
        {
            var coin = _ui.Icon(title, new IconSpec
            {
                Name = "decorCoin", Picture = "ui/coin", X = x, Y = y, Size = Layout.Start.CoinSize,
            }).Owner;
            // The coins bob and spin for the eye alone: the window may show them moving at a lower rate.
            coin.Decoration = true;
            decorations.Coins.Add(coin.AddComponent<CoinController>());
            var b = coin.AddComponent<Button>();
            // A coin to tap for fun, not a control: the keys pass it by.
            b.TakesFocus = false;
            b.AddListener(coin.GetComponent<CoinController>()!.GoUp);
        }

        var tap = _ui.Button(parent, new ButtonSpec
        {
            Name = "tapToStart", Y = Layout.Start.StartY, Width = Layout.Start.StartWidth, Height = Layout.Start.StartHeight,
            Face = Theme.Accent, Caption = "TapToStart", Icon = "ui/play", Ink = Theme.Ink,
            TextSize = Layout.Start.StartTextSize, Radius = Layout.Start.StartHeight / 2,
        });
        Ui.On(tap, _uim.PrepareNextGame);
        var best = _ui.Obj(parent, "startBest", y: Layout.Start.BestY).AddComponent<StartBest>();
        best.StartControl = tap;
        best.Label = _ui.Text(best.Owner, new TextSpec
        {
            Name = "startBestText", Width = Layout.Start.TextWidth, Height = Layout.Start.BestHeight, Size = Theme.CaptionSize,
            Color = Theme.Accent, Bold = true,
        });
        best.Label.Owner.SetActive(false);
        // The breathing is slow enough to take 15 steps a second (the frames between show nothing new),
        // and stands still with the coins. The control itself answers a press at once.
        var pulse = tap.AddComponent<AnimationPlayer>();
        pulse.RestOnDisable = true;
        decorations.Pulse = pulse;
        pulse.AddState(new AnimationClip("Pulse", Motion.StartPulse.Period, loop: true) { StepsPerSecond = Motion.StartPulse.StepsPerSecond }
            .Track("", TrackProperty.Scale, (0f, Motion.RestScale), (Motion.StartPulse.Period / 2, Motion.StartPulse.PeakScale),
                (Motion.StartPulse.Period, Motion.RestScale)), isDefault: true);
        return new BuiltStartScreen(title, tap);
    }

    private BuiltPlayScreen BuildPlayScreen(SceneObject parent)
    {
        var play = _ui.Obj(parent, "gamePlay");

        // Score, with its pop.
        _ui.Text(play, new TextSpec
        {
            Name = "scoreCaption", Key = "ScoreCaption", Y = Layout.Play.ScoreCaptionY, Width = Layout.Play.ScoreCaptionWidth,
            Height = Layout.Play.ScoreCaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        var score = _ui.Text(play, new TextSpec
        {
            Name = "AllCount", Text = "0", Y = Layout.Play.ScoreY, Width = Layout.Play.ScoreWidth,
            Height = Layout.Play.ScoreHeight, Size = Layout.Play.ScoreSize, Color = Theme.Text, Bold = true,
        });
        var pop = score.Owner.AddComponent<AnimationPlayer>();
        pop.AddState(new AnimationClip("NewScore", Motion.ScorePop.Length).Track("", TrackProperty.Scale,
            (0f, Motion.RestScale), (Motion.ScorePop.PeakTime, Motion.ScorePop.PeakScale), (Motion.ScorePop.Length, Motion.RestScale)));
        var drop = _ui.Text(play, new TextSpec
        {
            Name = "scoreDrop", Text = "", X = Layout.Play.DropX, Y = Layout.Play.DropY, Width = Layout.Play.DropWidth,
            Height = Layout.Play.DropHeight, Size = Layout.Play.DropSize, Color = Theme.Danger, Bold = true,
        });
        drop.Owner.AddComponent<ScoreDrop>().Label = drop;

        // Lives.
        var heartImages = new Image[Layout.Play.HeartXs.Count];
        for (var i = 0; i < heartImages.Length; i++)
            heartImages[i] = _ui.Icon(play, new IconSpec
            {
                Name = $"Life{i + 1}", Picture = "ui/heart", X = Layout.Play.HeartXs[i], Y = Layout.Play.TopRowY,
                Size = Layout.Play.HeartSize,
            });
        // The count itself is kept but never seen: the hearts show it.
        var lifeText = _ui.Text(play, new TextSpec
        {
            Name = "LifeText", Text = "", X = Layout.Play.LifeTextX, Y = Layout.Play.LifeTextY,
            Width = Layout.Play.LifeTextSize, Height = Layout.Play.LifeTextSize, Size = Layout.Play.LifeTextSize,
        });
        var hearts = play.AddComponent<LifeHearts>();
        hearts.Hearts = heartImages;
        hearts.Full = _ui.Picture("ui/heart");
        hearts.Empty = _ui.Picture("ui/heart_empty");

        var stop = _ui.Button(play, new ButtonSpec
        {
            Name = "StopButton", X = Layout.Play.StopX, Y = Layout.Play.TopRowY, Width = Layout.Play.StopSize,
            Height = Layout.Play.StopSize, Face = Theme.PanelLight, Icon = "ui/pause", Radius = Layout.Play.StopSize / 2,
        });
        Ui.On(stop, _pause.Toggle);
        stop.SetParent(parent, keepWorldPosition: true);

        // The grid: a container that the level-start slide moves, the grid that shakes, and the tiles.
        var group = _ui.Obj(play, "groupObject", y: Layout.Play.GridY, width: Layout.Play.GridSize, height: Layout.Play.GridSize);
        var tiles = _ui.Obj(group, "GameTiles", width: Layout.Play.GridSize, height: Layout.Play.GridSize);
        tiles.Tag = CheckHit.GridTag;
        tiles.AddComponent<GridLayout>();
        var setUp = tiles.AddComponent<SetUp>();
        setUp.pics = BuildTileTemplate();
        var shake = tiles.AddComponent<AnimationPlayer>();
        shake.AddState(new AnimationClip("Idle", 0f).Track("", TrackProperty.PositionX, (0f, 0f)), isDefault: true);
        shake.AddState(new AnimationClip("Shaking", Motion.Shake.Length).Track("", TrackProperty.PositionX, [.. Motion.Shake.Keys]));
        shake.RestOnDisable = true;
        shake.Enabled = false;
        var mark = _ui.Icon(group, new IconSpec
        {
            Name = "wrongMark", Picture = "ui/close", Size = Layout.Play.WrongMarkSize, Tint = Theme.Text,
        });
        mark.Owner.SetActive(false);

        // The tap counter of the level.
        // The pill is the label itself, so that it comes and goes as a whole between levels.
        var counter = _ui.Panel(play, new PanelSpec
        {
            Name = "countText", Y = Layout.Play.CounterY, Width = Layout.Play.CounterWidth, Height = Layout.Play.CounterHeight,
            Color = Theme.Panel, Radius = Layout.Play.CounterHeight / 2, BlocksPointer = false, Outline = Theme.PanelOutline,
        });
        var count = counter.AddComponent<Label>();
        count.Text = "0";
        count.FontSize = Layout.Play.CounterSize;
        count.Color = Theme.Teal;
        count.Bold = true;
        count.Align = TextAlign.Right;
        count.Padding = Layout.Play.CounterPadding;
        _ui.Text(counter, new TextSpec
        {
            Name = "counterCaption", Key = "TappedCaption", X = Layout.Play.CounterCaptionX, Width = Layout.Play.CounterCaptionWidth,
            Height = Layout.Play.CounterCaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true, Align = TextAlign.Left,
        });
        // Hidden until the play screen shows it, and only when showRemainedTilesCount asks for it.
        counter.SetActive(false);

        var hint = _ui.Text(play, new TextSpec
        {
            Name = "mouseCheck", Key = TurnCue.WatchText, Y = Layout.Play.CueY, Width = Layout.Play.CueWidth,
            Height = Layout.Play.CueHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        var cue = hint.Owner.AddComponent<TurnCue>();
        cue.Label = hint;
        cue.WatchColor = Theme.Muted;
        cue.TapColor = Theme.Accent;
        cue.MissColor = Theme.Danger;
        hint.Owner.SetParent(parent, keepWorldPosition: true);

        var powerUps = BuildPowerUpBar(parent);
        return new BuiltPlayScreen(play, score, heartImages, lifeText, stop, group, setUp, shake, mark.Owner, count, hint.Owner, powerUps);
    }

    private SceneObject BuildTileTemplate()
    {
        var template = _engine.CreateTemplate("tile");
        template.Tag = SetUp.TileTag;
        template.Layer = Theme.TileLayer;
        var image = template.AddComponent<Image>();
        image.Picture = _gm.defaultSprite;
        template.AddComponent<BoxCollider>();
        template.AddComponent<Focusable>();
        var changePic = template.AddComponent<ChangePic>();
        changePic.Enabled = false;
        return template;
    }

    /// <summary>The bar of held power-ups under the grid; each shows while one is held.</summary>
    private BuiltPowerUpBar BuildPowerUpBar(SceneObject parent)
    {
        var bar = _ui.Panel(parent, new PanelSpec
        {
            Name = "ShopView", Y = L.Y, Width = L.Width, Height = L.Height, Color = Theme.Panel, Radius = L.Radius,
            BlocksPointer = false, Outline = Theme.PanelOutline,
        });
        var view = bar.AddComponent<Economy.ShopView>();
        (view.Sequence, view.Display) = (_pickRandom, _uim);
        _ui.Text(bar, new TextSpec
        {
            Name = "barCaption", Key = "PowerUps", X = L.CaptionX, Y = L.CaptionY, Width = L.CaptionWidth, Height = L.CaptionHeight,
            Size = L.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        var empty = _ui.Text(bar, new TextSpec
        {
            Name = "barEmpty", Key = "PowerUpsEmpty", Width = L.EmptyWidth, Height = L.EmptyHeight,
            Size = L.EmptySize, Color = Theme.Muted,
        });
        SceneObject Held(string name, int slot, string icon, string caption, Action use)
        {
            var b = _ui.Button(bar, new ButtonSpec
            {
                Name = name, X = slot * L.HeldStep, Y = L.HeldY, Width = L.HeldWidth, Height = L.HeldHeight,
                Face = Theme.PanelLight, Radius = L.HeldRadius,
            });
            _ui.Icon(b, new IconSpec
            {
                Name = name + "Icon", Picture = icon, Y = L.HeldIconY, Size = L.HeldIconSize, Tint = Theme.Accent,
            });
            _ui.Text(b, new TextSpec
            {
                Name = name + "Caption", Key = caption, Y = L.HeldCaptionY, Width = L.HeldCaptionWidth, Height = L.HeldCaptionHeight,
                Size = L.HeldCaptionSize, Color = Theme.Text, Bold = true,
            });
            Ui.On(b, use);
            b.SetActive(false);
            return b;
        }
        var scoreUp = Held("ShopScoreUp", slot: -1, "ui/scoreup", "HeldScoreUp", view.ScoreUpButtonClick);
        var hint = Held("ShopHint", slot: 0, "ui/hint", "HeldHint", view.HintButtonClick);
        var review = Held("ShopReView", slot: 1, "ui/replay", "HeldReplay", view.ReViewButtonClick);
        var powerUps = bar.AddComponent<PowerUpBar>();
        powerUps.Watch(empty.Owner, scoreUp, hint, review);
        view.Refuse = powerUps.Refuse;
        powerUps.HintButton = hint;
        powerUps.ReplayButton = review;
        powerUps.ReadyFace = Theme.PanelLight;
        powerUps.WaitingFace = Theme.BackgroundDeep;
        powerUps.Reason = _ui.Text(bar, new TextSpec
        {
            Name = "powerUpReason", Text = "", X = L.ReasonX, Y = L.CaptionY, Width = L.ReasonWidth, Height = L.CaptionHeight,
            Size = Theme.CaptionSize, Color = Theme.Accent, Bold = true, Align = TextAlign.Right,
        });
        return new BuiltPowerUpBar(bar, scoreUp, hint, review);
    }

    /// <summary>The game-over screen: the caption, the final score with the best and the coins earned, and Play again.</summary>
    private BuiltGameOver BuildGameOverScreen(SceneObject parent)
    {
        const float lineWidth = Layout.GameOver.LineWidth;
        var over = _ui.Text(parent, new TextSpec
        {
            Name = "GameOverText", Key = "GameOver", Y = Layout.GameOver.CaptionY, Width = Layout.GameOver.WideWidth,
            Height = Layout.GameOver.CaptionHeight, Size = Layout.GameOver.CaptionSize, Color = Theme.Danger, Bold = true,
        });
        var final = _ui.Text(parent, new TextSpec
        {
            Name = "FinalScoreText", Text = "0", Y = Layout.GameOver.ScoreY, Width = Layout.GameOver.ScoreWidth,
            Height = Layout.GameOver.ScoreHeight, Size = Layout.GameOver.ScoreSize, Color = Theme.Text, Bold = true,
        });
        _ui.Text(final.Owner, new TextSpec
        {
            Name = "finalCaption", Key = "FinalScore", Y = Layout.GameOver.ScoreCaptionY, Width = Layout.GameOver.ScoreCaptionWidth,
            Height = Layout.GameOver.ScoreCaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        // On the canvas, which stays up through the countdown, so that it sees each game begin.
        var summary = _canvas.AddComponent<GameSummary>();
        summary.BestLine = _ui.Text(final.Owner, new TextSpec
        {
            Name = "bestLine", Text = "", Y = Layout.GameOver.BestY, Width = lineWidth, Height = Layout.GameOver.BestHeight,
            Size = Theme.BodySize, Color = Theme.Accent, Bold = true,
        });
        summary.CoinsLine = _ui.Text(final.Owner, new TextSpec
        {
            Name = "coinsLine", Text = "", Y = Layout.GameOver.CoinsY, Width = lineWidth, Height = Layout.GameOver.CoinsHeight,
            Size = Layout.GameOver.CoinsSize, Color = Theme.Teal, Bold = true,
        });
        summary.VerifyLine = _ui.Text(final.Owner, new TextSpec
        {
            Name = "verifyLine", Text = "", Y = Layout.GameOver.VerifyY, Width = lineWidth, Height = Layout.GameOver.VerifyHeight,
            Size = Theme.CaptionSize - 4, Color = Theme.Danger, Bold = true,
        });
        summary.KeptColor = Theme.Accent;
        var restart = _ui.Button(parent, new ButtonSpec
        {
            Name = "reStartBtn", Y = Layout.GameOver.RestartY, Width = Layout.GameOver.RestartWidth, Height = Layout.GameOver.RestartHeight,
            Face = Theme.Accent, Caption = "BackToStart", Icon = "ui/replay", Ink = Theme.Ink,
            TextSize = Layout.GameOver.RestartTextSize, Radius = Layout.GameOver.RestartHeight / 2,
        });
        Ui.On(restart, _uim.RestartGame);
        return new BuiltGameOver(over.Owner, final.Owner, restart);
    }

    /// <summary>The row of round buttons on the start and game-over screens.</summary>
    private SceneObject BuildMenuButtons(SceneObject parent)
    {
        var menu = _ui.Obj(parent, "menuButtons", y: Layout.Menu.Y);
        SceneObject Round(string name, string icon, string caption, int slot) =>
            _ui.RoundButton(menu, new RoundButtonSpec { Name = name, X = slot * Layout.Menu.Step, Icon = icon, Caption = caption });
        Ui.On(Round("settingsButton", "ui/gear", "Settings", slot: -2), _uim.ShowSettingsUI);
        Ui.On(Round("skinsButton", "ui/skins", "Skins", slot: -1), _pause.Toggle2, RefreshSkinShop);
        Ui.On(Round("leaderboardButton", "ui/trophy", "Ranking", slot: 0), _signIn.OnShowLeaderBoard);
        Ui.On(Round("charactersButton", "ui/star", "Sets", slot: 1), _uim.ShowCharacterSelectionScene);
        Ui.On(Round("quitButton", "ui/quit", "Quit", slot: 2), _uim.AppQuit);
        return menu;
    }

    /// <summary>The header over every screen: the player's name at the left, the shop control and the balance at the right.</summary>
    private BuiltHeader BuildHeader()
    {
        const float y = Layout.Header.Y;
        var header = _ui.Obj(_canvas, "MoneyHeader", y: y, width: Layout.CanvasWidth, height: Layout.Header.Height);
        _ui.Icon(header, new IconSpec
        {
            Name = "userIcon", Picture = "ui/user", X = Layout.Header.UserIconX, Size = Layout.Header.UserIconSize,
            Tint = Theme.Muted,
        });
        var playerName = _ui.Text(header, new TextSpec
        {
            Name = "ID", Text = "", X = Layout.Header.NameX, Width = Layout.Header.NameWidth, Height = Layout.Header.TextHeight,
            Size = Layout.Header.NameSize, Color = Theme.Text, Bold = true, Align = TextAlign.Left,
        });
        // The name brings the sign-in choices back: a guest signs in later without starting over.
        Ui.On(playerName.Owner.AddComponent<Button>().Owner, _signIn.OpenChoices);
        var pill = _ui.Panel(header, new PanelSpec
        {
            Name = "coinPill", X = Layout.Header.CoinPillX, Width = Layout.Header.CoinPillWidth,
            Height = Layout.Header.ControlHeight, Color = Theme.Panel, Radius = Layout.Header.ControlHeight / 2,
            BlocksPointer = false, Outline = Theme.PanelOutline,
        });
        _ui.Icon(pill, new IconSpec
        {
            Name = "coinIcon", Picture = "ui/coin", X = Layout.Header.CoinIconX, Size = Layout.Header.CoinIconSize,
        });
        var coins = _ui.Text(pill, new TextSpec
        {
            Name = "MoneyScore", Text = "0", X = Layout.Header.CoinTextX, Width = Layout.Header.CoinTextWidth, Height = Layout.Header.TextHeight,
            Size = Layout.Header.CoinTextSize, Color = Theme.Accent, Bold = true,
        });

        var shop = _ui.Button(_canvas, new ButtonSpec
        {
            Name = "HeaderShop", X = Layout.Header.ShopX, Y = y, Width = Layout.Header.ShopWidth, Height = Layout.Header.ControlHeight,
            Face = Theme.PanelLight, Icon = "ui/shop", Radius = Layout.Header.ControlHeight / 2,
        });
        Ui.On(shop, _pause.Toggle);
        return new BuiltHeader(header, playerName, coins, shop);
    }

    /// <summary>The countdown before a game: a dimmed canvas, a ring, the digits 3, 2, 1 and "Get ready", played by its animation.</summary>
    private (SceneObject Display, AnimationPlayer Animation) BuildCountdown()
    {
        var display = _ui.Obj(_canvas, "CountDownGameObject", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var image = _ui.Obj(display, "CountDownImage", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var dim = _ui.Panel(image, new PanelSpec
        {
            Name = "Backdrop", Width = Layout.CanvasWidth, Height = Layout.CanvasHeight, Color = Theme.Scrim, Radius = Theme.NoRadius,
        });
        dim.SetActive(false);
        var ring = _ui.Panel(image, new PanelSpec
        {
            Name = "Ring", Width = Layout.Countdown.RingSize, Height = Layout.Countdown.RingSize, Color = Theme.Panel,
            Radius = Layout.Countdown.RingSize / 2, BlocksPointer = false, Outline = Theme.Accent,
            OutlineWidth = Layout.Countdown.RingOutline,
        });
        ring.SetActive(false);
        var digits = new[] { (Name: "Three", Digit: "3"), (Name: "Two", Digit: "2"), (Name: "One", Digit: "1") };
        foreach (var (name, digit) in digits)
        {
            _ui.Text(image, new TextSpec
            {
                Name = name, Text = digit, Width = Layout.Countdown.DigitWidth, Height = Layout.Countdown.DigitHeight,
                Size = Layout.Countdown.DigitSize, Color = Theme.Accent, Bold = true,
            }).Owner.SetActive(false);
        }
        _ui.Text(image, new TextSpec
        {
            Name = "Ready", Key = "GetReady", Y = Layout.Countdown.ReadyY, Width = Layout.Countdown.ReadyWidth,
            Height = Layout.Countdown.ReadyHeight, Size = Layout.Countdown.ReadySize, Color = Theme.Text, Bold = true,
        }).Owner.SetActive(false);

        var source = image.AddComponent<AudioSource>();
        source.Clip = _engine.LoadClip("sounds/countdown", Builder);
        source.PlayOnEnable = true;
        source.Enabled = false;
        var countDown = image.AddComponent<CountDown>();

        var anim = image.AddComponent<AnimationPlayer>();
        anim.AddState(countDown.Bind(CountdownClip(digits.Select(d => d.Name).ToArray())), isDefault: true);
        anim.Enabled = false;
        return (display, anim);
    }

    /// <summary>The countdown's clip: a second for each digit, named in the order they show (the countdown binds its start and end).</summary>
    private static AnimationClip CountdownClip(string[] digits)
    {
        const TrackProperty active = TrackProperty.Active, scale = TrackProperty.Scale;
        var length = digits.Length * M.DigitSeconds;
        var clip = new AnimationClip("Count", length)
            .Track("Backdrop", active, (0f, M.Shown))
            .Track("Ring", active, (0f, M.Shown))
            .Track("Ready", active, (0f, M.Shown))
            .Track("Ring", scale, (0f, M.RingStartScale), (M.RingGrowTime, Motion.RestScale), (length, Motion.RestScale));
        for (var i = 0; i < digits.Length; i++)
        {
            var from = i * M.DigitSeconds;
            var to = from + M.DigitSeconds;
            // The first digit shows from the start; the others wait hidden for their second.
            if (i == 0)
                clip.Track(digits[i], active, (from, M.Shown), (to, M.Hidden));
            else
                clip.Track(digits[i], active, (0f, M.Hidden), (from, M.Shown), (to, M.Hidden));
            clip.Track(digits[i], scale, (from, M.DigitStartScale), (from + M.DigitSettleTime, Motion.RestScale), (to, M.DigitEndScale));
        }
        return clip;
    }

    /// <summary>The sparks of a correct tap, hidden until the judge places and plays them.</summary>
    private SceneObject BuildParticle()
    {
        var p = _ui.Obj(_canvas, "checkParticle");
        var fx = p.AddComponent<ParticleEffect>();
        fx.Picture = _ui.Picture("ui/spark");
        fx.Color = Theme.Accent;
        p.SetActive(false);
        return p;
    }
}
