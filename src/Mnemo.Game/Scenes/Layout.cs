namespace Mnemo.Game.Scenes;

/// <summary>
/// Where things stand, in canvas units (1080 × 1920, origin at the centre, y down), for the panels
/// built from named values. Each panel has its own group; the colours and type sizes are in <see cref="Theme"/>.
/// </summary>
public static class Layout
{
    /// <summary>The whole canvas.</summary>
    public const float CanvasWidth = 1080;
    public const float CanvasHeight = 1920;

    /// <summary>A panel's close control: a round icon button in the card's top right corner.</summary>
    public const float CloseSize = 96;

    /// <summary>
    /// Inside a button, relative to its face: an icon with a caption stands at the left, inset from
    /// the edge, and the caption takes the rest; an icon alone is centred.
    /// </summary>
    public static class ButtonFace
    {
        /// <summary>An icon beside a caption is this share of the face's height, and no larger than the cap.</summary>
        public const float IconShare = 0.56f;
        public const float MaxIconSize = 84;
        public const float IconInset = 28;

        /// <summary>The caption starts this far right of the face's centre line past half the icon.</summary>
        public const float CaptionGap = 14;

        /// <summary>What the icon's inset, the gap and the right margin take from the caption's width besides the icon.</summary>
        public const float CaptionRoom = 70;

        /// <summary>An icon alone is this share of the face's shorter side.</summary>
        public const float LoneIconShare = 0.58f;

        /// <summary>A caption alone keeps half of this clear at each side.</summary>
        public const float CaptionPadding = 24;
    }

    /// <summary>A round icon button with its caption below it, as in the start and game-over screens' row.</summary>
    public static class RoundButton
    {
        public const float Size = 132;
        public const float CaptionY = 100;
        public const float CaptionWidth = 190;
        public const float CaptionHeight = 44;
        public const float CaptionSize = Theme.CaptionSize - 4;
    }

    /// <summary>The settings panel: a title row, four rows of a caption and a switch, then wide buttons.</summary>
    public static class Settings
    {
        public const float CardWidth = 900;
        public const float CardHeight = 1300;

        public const float TitleY = -550;
        public const float TitleWidth = 600;
        public const float TitleHeight = 110;
        public const float CloseX = 370;

        public const float LabelX = -200;
        public const float LabelWidth = 360;
        public const float LabelHeight = 80;
        public const float SwitchX = 210;
        public const float SwitchWidth = 300;
        public const float SwitchHeight = 110;

        public const float SoundY = -390;
        public const float MusicY = -250;
        public const float SpeedY = -110;
        public const float MotionY = 30;
        public const float LanguageY = 170;

        public const float WideWidth = 620;
        public const float WideHeight = 110;
        public const float HowToPlayY = 315;
        public const float StatsY = 440;
        public const float RateY = 565;
        public const float RateHeight = 110;
    }

    /// <summary>The statistics screen: a title row, two rows of two figures, the plot of the last games and a list of the latest.</summary>
    public static class Stats
    {
        /// <summary>As tall as a card can be and still fit a landscape window's height at the panels' scale there.</summary>
        public const float CardWidth = 960;
        public const float CardHeight = 1640;

        public const float TitleY = -730;
        public const float TitleWidth = 640;
        public const float TitleHeight = 110;
        public const float CloseX = 400;

        /// <summary>The figures stand this far left and right of the centre.</summary>
        public const float FigureX = 210;
        public const float FirstFigureRowY = -565;
        public const float SecondFigureRowY = -390;
        public const float FigureWidth = 400;
        public const float FigureHeight = 160;
        public const float FigureTextWidth = 360;
        public const float FigureCaptionY = -45;
        public const float FigureCaptionHeight = 50;
        public const float FigureValueY = 20;
        public const float FigureValueHeight = 90;
        public const float FigureValueSize = 72;

        public const float PlotCaptionX = -240;
        public const float PlotCaptionY = -255;
        public const float PlotCaptionWidth = 400;
        public const float PlotCaptionHeight = 50;
        public const float PlotFrameY = -65;
        public const float PlotFrameWidth = 860;
        public const float PlotFrameHeight = 300;

        /// <summary>The plot stands right of the frame's centre, leaving room for the score axis at its left.</summary>
        public const float PlotX = 45;
        public const float PlotWidth = 730;
        public const float PlotHeight = 200;

        /// <summary>The score axis: the highest, zero and the lowest, right-aligned a gap left of the plot.</summary>
        public const float AxisLabelGap = 10;
        public const float AxisLabelWidth = 76;
        public const float AxisLabelHeight = 40;
        public const float AxisLabelSize = Theme.CaptionSize - 4;

        /// <summary>Under the plot: which end is the oldest game and which the latest.</summary>
        public const float EndLabelY = 128;
        public const float EndLabelWidth = 300;
        public const float BaselineThickness = 4;
        public const float BarStartSize = 10;
        public const float BarRadius = 4;
        public const float EmptyWidth = 760;
        public const float EmptyHeight = 160;
        public const float EmptySize = Theme.BodySize - 6;

        public const float RecentCaptionY = 140;
        public const float FirstRowY = 240;
        public const float RowStep = 122;
        public const float RowWidth = 860;
        public const float RowHeight = 110;
        public const float RowScoreX = -325;
        public const float RowScoreWidth = 170;
        public const float RowTextX = -20;
        public const float RowTextWidth = 440;
        public const float RowDetailY = -22;
        public const float RowCheckY = 27;
        public const float RowLineHeight = 50;
        public const float WatchX = 320;
        public const float WatchWidth = 180;
        public const float WatchHeight = 80;
    }

    /// <summary>The skin shop: a title row and a list of one entry per picture set.</summary>
    public static class SkinShop
    {
        public const float CardWidth = 980;
        public const float CardHeight = 1640;

        public const float TitleY = -730;
        public const float TitleWidth = 600;
        public const float TitleHeight = 110;
        public const float CloseX = 410;

        public const float ListY = 40;
        public const float EntryWidth = 900;
        public const float EntryHeight = 250;
        public const float EntrySpacing = 24;

        /// <summary>The preview: three pictures of the set in a row, its name above them.</summary>
        public const float PreviewX = -250;
        public const float PreviewWidth = 380;
        public const float PreviewHeight = 150;
        public const int PicturesShown = 3;
        public const float FirstPictureX = -130;
        public const float PictureStep = 130;
        public const float PictureY = 10;
        public const float PictureSize = 120;
        public const float NameY = -100;
        public const float NameHeight = 44;
        public const float NameSize = Theme.CaptionSize - 2;

        /// <summary>The entry's control (in use, use, or buy), a pill at the right.</summary>
        public const float ControlX = 270;
        public const float ControlWidth = 280;
        public const float ControlHeight = 110;
        public const float ControlTextHeight = 70;
        public const float NeedX = 250;
        public const float NeedY = 84;
        public const float NeedWidth = 360;
        public const float NeedHeight = 44;
        public const float SelectedIconX = -80;
        public const float SelectedIconSize = 56;
        public const float SelectedTextX = 30;
        public const float SelectedTextWidth = 180;
        public const float SelectedTextSize = 38;
        public const float BuyCoinX = -70;
        public const float BuyCoinSize = 60;
        public const float BuyPriceX = 30;
        public const float BuyPriceWidth = 160;
        public const float BuyPriceSize = 44;
    }

    /// <summary>The shop, which is also the pause panel: a title row, the pause controls, the list of offers.</summary>
    public static class Shop
    {
        public const float CardWidth = 960;
        public const float CardHeight = 1560;

        public const float TitleY = -690;
        public const float TitleIconX = -300;
        public const float TitleIconSize = 80;
        public const float TitleWidth = 500;
        public const float TitleHeight = 110;
        public const float CloseX = 400;

        /// <summary>The list is laid out in its own units (a row is 570 wide) and shown larger.</summary>
        public const float ListY = -60;
        public const float ListScale = 1.5f;
        public const float RowWidth = 570;
        public const float RowHeight = 120;
        public const float RowSpacing = 14;

        /// <summary>During a game the list moves down below the pause controls and shrinks.</summary>
        public const float PauseListY = 250;
        public const float PauseListScale = 1.35f;

        /// <summary>Inside a row, in the list's units.</summary>
        public const float OfferIconX = -225;
        public const float OfferIconSize = 70;
        public const float OfferTextX = -20;
        public const float OfferTextWidth = 300;
        public const float OfferNameY = -20;
        public const float OfferNameHeight = 50;
        public const float OfferNameSize = 34;
        public const float OfferInfoY = 24;
        public const float OfferInfoHeight = 40;
        public const float OfferInfoSize = 24;
        public const float PriceX = 205;
        public const float PriceWidth = 140;
        public const float PriceHeight = 70;
        public const float PriceCoinX = -40;
        public const float PriceCoinSize = 44;
        public const float PriceAmountX = 18;
        public const float PriceAmountWidth = 80;
        public const float PriceAmountHeight = 60;
        public const float AdNameY = -18;
        public const float AdPriceX = 215;
        public const float AdPriceWidth = 120;
        public const float AdPriceHeight = 60;
        public const float AdPriceSize = 40;

        /// <summary>The pause controls: Resume across, then Retry, Menu and Skins side by side, then the shop's caption.</summary>
        public const float PauseControlsY = -470;
        public const float ResumeY = -60;
        public const float ResumeWidth = 640;
        public const float ResumeHeight = 130;
        public const float ResumeTextSize = 56;
        public const float ResumeRadius = 75;
        public const float PauseButtonsY = 100;
        public const float PauseButtonStep = 290;
        public const float PauseButtonWidth = 270;
        public const float PauseButtonHeight = 110;
        public const float PauseButtonTextSize = 42;
        public const float ShopCaptionY = 215;
        public const float ShopCaptionWidth = 400;
        public const float ShopCaptionHeight = 50;
    }

    /// <summary>The how-to-play card over the start screen's picture: icon and title, body, then dots and buttons.</summary>
    public static class HowToPlay
    {
        public const float Y = -130;
        public const float CardWidth = 920;
        public const float CardHeight = 460;
        public const float OutlineWidth = 4;

        public const float TitleY = -140;
        public const float IconX = -370;
        public const float IconSize = 96;
        public const float TitleX = 20;
        public const float TitleWidth = 660;
        public const float TitleHeight = 90;
        public const float TitleSize = Theme.HeadingSize - 20;
        public const float BodyWidth = 860;
        public const float BodyHeight = 150;
        public const float BodySize = Theme.CaptionSize + 2;

        public const float ControlsY = 160;
        public const float FirstDotX = -380;
        public const float DotStep = 44;
        public const float DotSize = 26;
        public const float SkipX = 90;
        public const float NextX = 325;
        public const float ButtonWidth = 220;
        public const float ButtonHeight = 90;
    }

    /// <summary>The save indicator: a pill just under the header.</summary>
    public static class SaveIndicator
    {
        public const float Y = -785;
        public const float Width = 620;
        public const float Height = 64;
        public const float OutlineWidth = 3;
        public const float TextWidth = 580;
        public const float TextHeight = 56;
    }

    /// <summary>The start and game-over screens' row of round buttons, one slot apart.</summary>
    public static class Menu
    {
        public const float Y = 520;
        public const float Step = 200;
    }

    /// <summary>The header across the top of the canvas.</summary>
    public static class Header
    {
        public const float Y = -880;
        public const float Height = 120;
        public const float UserIconX = -480;
        public const float UserIconSize = 64;
        public const float NameX = -180;
        public const float NameWidth = 520;
        public const float TextHeight = 80;
        public const float NameSize = Theme.BodySize - 4;

        /// <summary>The coin pill and the shop control beside it share one height.</summary>
        public const float ControlHeight = 96;
        public const float CoinPillX = 360;
        public const float CoinPillWidth = 300;
        public const float CoinIconX = -100;
        public const float CoinIconSize = 72;
        public const float CoinTextX = 40;
        public const float CoinTextWidth = 200;
        public const float CoinTextSize = 54;
        public const float ShopX = 140;
        public const float ShopWidth = 110;
    }

    /// <summary>The power-up bar under the grid: a caption row, then three held power-ups one slot apart.</summary>
    public static class PowerUpBar
    {
        public const float Y = 790;
        public const float Width = 760;
        public const float Height = 190;
        public const float Radius = 48;
        public const float CaptionX = -270;
        public const float CaptionY = -118;
        public const float CaptionWidth = 300;
        public const float CaptionHeight = 44;
        public const float CaptionSize = Theme.CaptionSize - 6;
        public const float ReasonX = 120;
        public const float ReasonWidth = 480;
        public const float EmptyWidth = 700;
        public const float EmptyHeight = 80;
        public const float EmptySize = Theme.CaptionSize - 4;

        public const float HeldStep = 230;
        public const float HeldY = -8;
        public const float HeldWidth = 200;
        public const float HeldHeight = 150;
        public const float HeldRadius = 30;
        public const float HeldIconY = -20;
        public const float HeldIconSize = 78;
        public const float HeldCaptionY = 48;
        public const float HeldCaptionWidth = 190;
        public const float HeldCaptionHeight = 40;
        public const float HeldCaptionSize = Theme.CaptionSize - 6;
    }

    /// <summary>The game-over screen, top to bottom: caption, final score and its lines, Play again.</summary>
    public static class GameOver
    {
        public const float WideWidth = 1000;
        public const float CaptionY = -520;
        public const float CaptionHeight = 160;
        public const float CaptionSize = 130;
        public const float ScoreY = -210;
        public const float ScoreWidth = 900;
        public const float ScoreHeight = 260;
        public const float ScoreSize = 230;

        // The caption and the lines of the final score stand relative to it.
        public const float ScoreCaptionY = -170;
        public const float ScoreCaptionWidth = 600;
        public const float ScoreCaptionHeight = 60;
        public const float LineWidth = 800;
        public const float BestY = 165;
        public const float BestHeight = 70;
        public const float CoinsY = 240;
        public const float CoinsHeight = 60;
        public const float CoinsSize = Theme.BodySize - 6;
        public const float VerifyY = 290;
        public const float VerifyHeight = 50;

        public const float RestartY = 200;
        public const float RestartWidth = 640;
        public const float RestartHeight = 160;
        public const float RestartTextSize = 62;
    }

    /// <summary>The start screen: title and subtitle, the still life of the game, the start control.</summary>
    /// <summary>The short note over the screen: on the start screen, between the start control and the round buttons.</summary>
    public static class Toast
    {
        public const float Y = 392;
        public const float Width = 760;
        public const float Height = 100;
    }

    public static class Start
    {
        public const float TextWidth = 1000;
        public const float TitleY = -600;
        public const float TitleHeight = 220;
        public const float SubtitleY = -470;
        public const float SubtitleHeight = 70;
        public const float PreviewY = -130;
        public const float PreviewTileSize = 170;
        public const float PreviewSpacing = 18;

        /// <summary>The still life is a square of this many tiles a side, drawn in the first picture set.</summary>
        public const int PreviewColumns = 3;
        public const int PreviewSkin = 0;

        /// <summary>The still life's tiles that show their number (tile → number); the others show their backs.</summary>
        public static readonly IReadOnlyDictionary<int, int> PreviewNumbers = new Dictionary<int, int> { [1] = 1, [5] = 2, [6] = 3 };
        public const float CoinSize = 90;

        /// <summary>Where the decorative coins lie about the still life; each jumps when tapped.</summary>
        public static readonly IReadOnlyList<(float X, float Y)> Coins = new[] { (-400f, -300f), (410f, -250f), (-380f, 80f), (400f, 120f) };

        public const float StartY = 250;

        /// <summary>The best score so far, under the start control and over the round buttons.</summary>
        public const float BestY = 375;
        public const float BestHeight = 60;
        public const float StartWidth = 660;
        public const float StartHeight = 160;
        public const float StartTextSize = 62;
    }

    /// <summary>The countdown over the whole canvas: a ring with the digits in it, "Get ready" below.</summary>
    public static class Countdown
    {
        public const float RingSize = 420;
        public const float RingOutline = 10;
        public const float DigitWidth = 400;
        public const float DigitHeight = 320;
        public const float DigitSize = 260;
        public const float ReadyY = 300;
        public const float ReadyWidth = 800;
        public const float ReadyHeight = 80;
        public const float ReadySize = Theme.HeadingSize - 16;
    }

    /// <summary>Faint tiles scattered over the background: where each stands, its size and its tilt in degrees.</summary>
    public static class Backdrop
    {
        public const float Alpha = 0.10f;

        public static readonly IReadOnlyList<(float X, float Y, float Size, float Rotation)> Spots =
        [
            (-430, -640, 120, -12), (440, -520, 90, 16), (-470, 420, 100, 10), (455, 660, 130, -18),
            (-300, 860, 80, 24), (330, -860, 70, -8), (-520, -60, 70, 30), (520, 160, 80, -26),
        ];
    }

    /// <summary>The play screen: the score at the top, hearts and pause beside it, the grid, the tap counter and the turn cue below.</summary>
    public static class Play
    {
        public const float ScoreCaptionY = -700;
        public const float ScoreCaptionWidth = 400;
        public const float ScoreCaptionHeight = 50;
        public const float ScoreY = -600;
        public const float ScoreWidth = 600;
        public const float ScoreHeight = 160;
        public const float ScoreSize = 150;
        public const float DropX = 250;
        public const float DropY = -620;
        public const float DropWidth = 200;
        public const float DropHeight = 100;
        public const float DropSize = 80;

        /// <summary>The row of the hearts and the pause control.</summary>
        public const float TopRowY = -760;
        public static readonly IReadOnlyList<float> HeartXs = [-470, -385, -300];
        public const float HeartSize = 76;
        public const float LifeTextX = -300;
        public const float LifeTextY = -700;
        public const float LifeTextSize = 10;
        public const float StopX = 460;
        public const float StopSize = 110;

        public const float GridY = 40;
        public const float GridSize = 850;
        public const float WrongMarkSize = 84;

        public const float CounterY = 545;
        public const float CounterWidth = 440;
        public const float CounterHeight = 92;
        public const float CounterSize = 56;
        public const float CounterPadding = 44;
        public const float CounterCaptionX = -70;
        public const float CounterCaptionWidth = 220;
        public const float CounterCaptionHeight = 80;

        public const float CueY = 625;
        public const float CueWidth = 1000;
        public const float CueHeight = 60;
    }

    /// <summary>The leaderboard screen: a title row, a column of ranked rows, then the player's standing and the count of players.</summary>
    public static class Leaderboard
    {
        public const float CardWidth = 960;
        public const float CardHeight = 1500;

        public const float TitleY = -660;
        public const float TitleIconX = -330;
        public const float TitleIconSize = 80;
        public const float TitleWidth = 600;
        public const float TitleHeight = 110;
        public const float CloseX = 400;

        /// <summary>The rows, best first from the top, one step apart; those after a gap in the ranks stand lower by the gap's room.</summary>
        public const float FirstRowY = -500;
        public const float RowStep = 104;
        public const float RowWidth = 860;
        public const float RowHeight = 92;
        public const float RowTextHeight = 80;
        public const float GapStep = 56;
        public const float GapSize = 56;
        public const float RankX = -360;
        public const float RankWidth = 100;
        public const float RankSize = 48;
        public const float NameX = -130;
        public const float NameWidth = 300;
        public const float NameSize = 42;

        /// <summary>The score stands clear of the row's right edge and its rounded corner.</summary>
        public const float ScoreX = 230;
        public const float ScoreWidth = 170;
        public const float ScoreSize = 48;

        /// <summary>The speed tag: a small pill between the name and the score.</summary>
        public const float TagX = 90;
        public const float TagWidth = 120;
        public const float TagHeight = 58;
        public const float TagOutlineWidth = 2;

        /// <summary>The Watch control at the row's right end, for a listed game whose log can be fetched.</summary>
        public const float WatchX = 375;
        public const float WatchSize = 76;

        public const float EmptyY = -100;
        public const float EmptyWidth = 800;
        public const float EmptyHeight = 200;
        public const float StandingY = 585;

        /// <summary>A guest's sign-in control stands where the standing line would.</summary>
        public const float SignInWidth = 820;
        public const float SignInHeight = 96;
        public const float StandingWidth = 860;
        public const float PlayersY = 675;
        public const float PlayersWidth = 800;
        public const float FooterHeight = 60;
    }

    /// <summary>The picture sets' scene: title and subtitle, one column per set with its first pictures, and Back.</summary>
    public static class CharacterSelection
    {
        public const float TextWidth = 1000;
        public const float TitleY = -820;
        public const float TitleHeight = 120;
        public const float SubtitleY = -730;
        public const float SubtitleHeight = 60;

        public const float ListY = 40;
        public const float ListWidth = 1040;
        public const float ColumnWidth = 196;
        public const float ColumnHeight = 1300;
        public const float ColumnSpacing = 10;

        /// <summary>Inside a column: the set's name at the top, then its first pictures one step apart.</summary>
        public const float NameY = -600;
        public const float NameWidth = 190;
        public const float NameHeight = 60;
        public const float NameSize = Theme.CaptionSize - 4;
        public const int PicturesShown = 7;
        public const float FirstPictureY = -500;
        public const float PictureStep = 160;
        public const float PictureSize = 150;

        public const float BackY = 800;
        public const float BackWidth = 560;
        public const float BackHeight = 140;
        public const float BackTextSize = 56;
    }

    /// <summary>The sign-in panel over the whole canvas: the title, a line of help, two wide buttons, sign-out and a status line.</summary>
    public static class Login
    {
        public const float TitleY = -520;
        public const float TitleWidth = 1000;
        public const float TitleHeight = 220;
        public const float InfoY = -300;
        public const float InfoWidth = 960;
        public const float InfoHeight = 150;
        public const float InfoSize = Theme.BodySize - 4;

        public const float WideWidth = 700;
        public const float WideHeight = 150;
        public const float SignInY = 0;
        public const float SignInTextSize = 56;
        public const float GuestY = 190;
        public const float GuestTextSize = 52;

        public const float SignOutY = 360;
        public const float SignOutWidth = 420;
        public const float SignOutHeight = 100;
        public const float SignOutTextSize = 40;

        public const float StatusY = 560;
        public const float StatusWidth = 900;
        public const float StatusHeight = 90;
    }

    /// <summary>The sign-in dialog's card: the title, two captioned fields, a message line and three buttons.</summary>
    public static class SignInDialog
    {
        public const float CardWidth = 920;
        public const float CardHeight = 1120;
        public const float CardY = -80;

        public const float TitleY = -460;
        public const float TitleWidth = 600;
        public const float TitleHeight = 100;
        public const float TitleSize = Theme.HeadingSize - 6;

        public const float FieldWidth = 760;
        public const float FieldHeight = 110;
        public const float CaptionRise = 80;
        public const float CaptionHeight = 50;
        public const float NameY = -250;
        public const float PasswordY = -50;

        /// <summary>The longest name and password the fields take.</summary>
        public const int NameMaxLength = 24;
        public const int PasswordMaxLength = 64;

        public const float MessageY = 60;
        public const float MessageWidth = 800;
        public const float MessageHeight = 90;

        public const float SignInY = 190;
        public const float SignInHeight = 130;
        public const float SignInTextSize = 52;
        public const float CreateY = 340;
        public const float CreateHeight = 120;
        public const float CreateTextSize = 46;
        public const float CancelY = 470;
        public const float CancelWidth = 420;
        public const float CancelHeight = 96;
        public const float CancelTextSize = 40;
    }

    /// <summary>The ad over the whole canvas: "SPONSORED" and the close control on the top row, the coin, the texts and the countdown.</summary>
    public static class Ad
    {
        public const float TopRowY = -860;
        public const float SponsorX = -300;
        public const float SponsorWidth = 400;
        public const float SponsorHeight = 60;
        public const float CloseX = 440;
        public const float CloseSize = 110;

        public const float CoinY = -200;
        public const float CoinSize = 380;
        public const float TextWidth = 1000;
        public const float HeadlineY = 120;
        public const float HeadlineHeight = 100;
        public const float HeadlineSize = Theme.HeadingSize - 10;
        public const float BodyY = 230;
        public const float BodyHeight = 80;
        public const float BodySize = Theme.BodySize - 6;
        public const float CountdownY = 520;
        public const float CountdownWidth = 800;
        public const float CountdownHeight = 100;
        public const float CountdownSize = Theme.HeadingSize - 12;
    }
}
