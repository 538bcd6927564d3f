using Mnemo.Game.Localization;
using Mnemo.Game.Online;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using LB = Mnemo.Game.Scenes.Layout.Leaderboard;

namespace Mnemo.Game.Scenes;

/// <summary>The sign-in panel the game opens behind, the sign-in dialog, the leaderboard screen and the ad.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>The leaderboard screen, hidden: a title row, a fixed number of ranked rows, and the player's standing below.</summary>
    private BuiltLeaderboard BuildLeaderboard()
    {
        var (root, card, _, _) = _ui.Card(_canvas, new CardSpec
        {
            Name = "leaderboardScreen", Prefix = "leaderboard", TitleKey = "RankingTitle", Width = LB.CardWidth, Height = LB.CardHeight,
            TitleY = LB.TitleY, TitleWidth = LB.TitleWidth, TitleHeight = LB.TitleHeight, CloseX = LB.CloseX,
            Icon = "ui/trophy", IconName = "trophyIcon", IconX = LB.TitleIconX, IconSize = LB.TitleIconSize,
        }, root => root.AddComponent<LeaderboardScreen>().Close);
        var screen = root.GetRequiredComponent<LeaderboardScreen>();
        (screen.OwnRowColor, screen.RowColor) = (Theme.AccentDim, Theme.PanelLight);
        for (var i = 0; i < LeaderboardScreen.VisibleRows; i++)
        {
            BuildOpenPlace(card, screen, i);
            BuildLeaderboardRow(card, screen, i);
        }
        // Between the top rows and the player's own part, where ranks are left out: three dots.
        screen.GapMarker = _ui.Text(card, new TextSpec
        {
            Name = "leaderboardGap", Text = "•  •  •", Width = LB.RowWidth, Height = LB.GapStep, Size = LB.GapSize, Color = Theme.Muted, Bold = true,
        }).Owner;
        screen.GapMarker.SetActive(false);
        screen.RowPlaces = (LB.FirstRowY, LB.RowStep, LB.GapStep);
        screen.EmptyText = _ui.Text(card, new TextSpec
        {
            Name = "leaderboardEmpty", Key = "RankingEmpty", Y = LB.EmptyY,
            Width = LB.EmptyWidth, Height = LB.EmptyHeight, Size = Theme.BodySize, Color = Theme.Muted,
        });
        screen.PlayersText = _ui.Text(card, new TextSpec
        {
            Name = "leaderboardPlayers", Text = "", Y = LB.PlayersY, Width = LB.PlayersWidth, Height = LB.FooterHeight,
            Size = Theme.CaptionSize, Color = Theme.Muted,
        });
        screen.StandingText = _ui.Text(card, new TextSpec
        {
            Name = "leaderboardStanding", Text = "", Y = LB.StandingY, Width = LB.StandingWidth, Height = LB.FooterHeight,
            Size = Theme.CaptionSize, Color = Theme.Accent, Bold = true,
        });
        // For a guest the standing line is a control of its own, which the keyboard and the pad reach
        // too: the board closes on the sign-in choices.
        void SignIn()
        {
            if (!_gm.Anoymous)
                return;
            screen.Close();
            _signIn.OpenChoices();
        }
        screen.SignInButton = Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "leaderboardSignIn", Y = LB.StandingY, Width = LB.SignInWidth, Height = LB.SignInHeight, Face = Theme.Accent,
            Caption = "NoRankYet", Icon = "ui/user", Ink = Theme.Ink, TextSize = Theme.CaptionSize, Radius = LB.SignInHeight / 2,
        }), SignIn);
        screen.SignInButton.SetActive(false);
        screen.IsGuest = () => _gm.Anoymous;
        root.SetActive(false);
        return new BuiltLeaderboard(root, screen);
    }

    /// <summary>Under each row, a dim place with only its rank, shown while fewer players than rows are ranked.</summary>
    private void BuildOpenPlace(SceneObject card, LeaderboardScreen screen, int index)
    {
        var place = _ui.Panel(card, new PanelSpec
        {
            Name = "openPlace" + index, Y = LB.FirstRowY + index * LB.RowStep, Width = LB.RowWidth, Height = LB.RowHeight,
            Color = Theme.Panel, Radius = Theme.SmallRadius, BlocksPointer = false, Outline = Theme.PanelOutline,
        });
        _ui.Text(place, new TextSpec
        {
            Name = "openRank", Text = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), X = LB.RankX,
            Width = LB.RankWidth, Height = LB.RowTextHeight, Size = LB.RankSize, Color = Theme.Muted, Bold = true,
        });
        _ui.Text(place, new TextSpec
        {
            Name = "openName", Key = "RankingOpenPlace", X = LB.NameX, Width = LB.NameWidth, Height = LB.RowTextHeight,
            Size = LB.NameSize - 6, Color = Theme.Muted, Align = TextAlign.Left,
        });
        screen.OpenPlaces.Add(place);
        place.SetActive(false);
    }

    /// <summary>One ranked row, hidden until the screen fills it: rank, name, an optional speed tag, the best score, and Watch.</summary>
    private void BuildLeaderboardRow(SceneObject card, LeaderboardScreen screen, int index)
    {
        var row = _ui.Panel(card, new PanelSpec
        {
            Name = "row" + index, Y = LB.FirstRowY + index * LB.RowStep, Width = LB.RowWidth, Height = LB.RowHeight,
            Color = Theme.PanelLight, Radius = Theme.SmallRadius, BlocksPointer = false,
        });
        var rank = _ui.Text(row, new TextSpec
        {
            Name = "rank", Text = "", X = LB.RankX, Width = LB.RankWidth, Height = LB.RowTextHeight,
            Size = LB.RankSize, Color = Theme.Accent, Bold = true,
        });
        var name = _ui.Text(row, new TextSpec
        {
            Name = "name", Text = "", X = LB.NameX, Width = LB.NameWidth, Height = LB.RowTextHeight,
            Size = LB.NameSize, Color = Theme.Text, Bold = true, Align = TextAlign.Left,
        });
        var score = _ui.Text(row, new TextSpec
        {
            Name = "score", Text = "", X = LB.ScoreX, Width = LB.ScoreWidth, Height = LB.RowTextHeight,
            Size = LB.ScoreSize, Color = Theme.Teal, Bold = true, Align = TextAlign.Right,
        });
        screen.Rows.Add((row, rank, name, score, row.GetComponent<Panel>()!));
        // A best made at another playback speed carries a small tag between the name and the score.
        var tag = _ui.Panel(row, new PanelSpec
        {
            Name = "speedTag", X = LB.TagX, Width = LB.TagWidth, Height = LB.TagHeight, Color = Theme.Panel,
            Radius = LB.TagHeight / 2, BlocksPointer = false, Outline = Theme.Teal, OutlineWidth = LB.TagOutlineWidth,
        });
        screen.SpeedTags.Add(_ui.Text(tag, new TextSpec
        {
            Name = "speedTagText", Text = "", Width = LB.TagWidth, Height = LB.TagHeight,
            Size = Theme.CaptionSize, Color = Theme.Teal, Bold = true,
        }));
        tag.SetActive(false);
        var watch = Ui.On(_ui.Button(row, new ButtonSpec
        {
            Name = "rowWatch" + index, X = LB.WatchX, Width = LB.WatchSize, Height = LB.WatchSize, Face = Theme.Accent,
            Icon = "ui/play", Ink = Theme.Ink, Radius = LB.WatchSize / 2,
        }), () => screen.Watch(index));
        screen.WatchButtons.Add(watch);
        watch.SetActive(false);
        row.SetActive(false);
    }

    /// <summary>The sign-in panel the game opens behind: sign in, play as a guest, or sign out.</summary>
    private BuiltLogin BuildLogin()
    {
        var root = _ui.Obj(_canvas, "loginCanvas", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        _ui.Panel(root, new PanelSpec
        {
            Name = "loginBackground", Width = Layout.CanvasWidth, Height = Layout.CanvasHeight, Color = Theme.BackgroundDeep,
            Radius = Theme.NoRadius,
        });
        _ui.Text(root, new TextSpec
        {
            Name = "loginTitle", Key = "GameTitle", Y = Layout.Login.TitleY, Width = Layout.Login.TitleWidth,
            Height = Layout.Login.TitleHeight, Size = Theme.TitleSize, Color = Theme.Accent, Bold = true,
        });
        _ui.Text(root, new TextSpec
        {
            Name = "loginInfo", Key = "LoginInfo", Y = Layout.Login.InfoY,
            Width = Layout.Login.InfoWidth, Height = Layout.Login.InfoHeight, Size = Layout.Login.InfoSize, Color = Theme.Muted,
        });
        var login = _ui.Button(root, new ButtonSpec
        {
            Name = "ServicesLogin", Y = Layout.Login.SignInY, Width = Layout.Login.WideWidth, Height = Layout.Login.WideHeight,
            Face = Theme.Accent, Caption = "SignIn", Icon = "ui/user", Ink = Theme.Ink, TextSize = Layout.Login.SignInTextSize,
            Radius = Layout.Login.WideHeight / 2,
        });
        Ui.On(login, _signIn.OnClickServicesLogin);
        var guest = _ui.Button(root, new ButtonSpec
        {
            Name = "GuestLogin", Y = Layout.Login.GuestY, Width = Layout.Login.WideWidth, Height = Layout.Login.WideHeight,
            Face = Theme.PanelLight, Caption = "PlayAsGuest", Icon = "ui/play", Ink = Theme.Text, TextSize = Layout.Login.GuestTextSize,
            Radius = Layout.Login.WideHeight / 2,
        });
        Ui.On(guest, _signIn.anoymousLogin);
        var logout = _ui.Button(root, new ButtonSpec
        {
            Name = "ServicesLogout", Y = Layout.Login.SignOutY, Width = Layout.Login.SignOutWidth, Height = Layout.Login.SignOutHeight,
            Face = Theme.Panel, Caption = "SignOut", Icon = "ui/back", Ink = Theme.Muted, TextSize = Layout.Login.SignOutTextSize,
            Radius = Layout.Login.SignOutHeight / 2,
        });
        Ui.On(logout, _signIn.OnLogOut);
        var status = _ui.Text(root, new TextSpec
        {
            Name = "LoginING", Text = "", Y = Layout.Login.StatusY, Width = Layout.Login.StatusWidth,
            Height = Layout.Login.StatusHeight, Size = Theme.BodySize, Color = Theme.Teal, Bold = true,
        });
        status.Owner.SetActive(false);
        return new BuiltLogin(root, login, guest, logout, status.Owner);
    }

    /// <summary>The sign-in dialog: a name, a password, a message line and the sign-in, create and cancel controls.</summary>
    private SignInDialog BuildSignInDialog()
    {
        var (root, card) = _ui.Modal(_canvas, new ModalSpec
        {
            Name = "signInDialog", Width = Layout.SignInDialog.CardWidth, Height = Layout.SignInDialog.CardHeight, Y = Layout.SignInDialog.CardY,
        });
        var dialog = root.AddComponent<SignInDialog>();
        _ui.Text(card, new TextSpec
        {
            Name = "dialogTitle", Key = "DialogTitle", Y = Layout.SignInDialog.TitleY, Width = Layout.SignInDialog.TitleWidth,
            Height = Layout.SignInDialog.TitleHeight, Size = Layout.SignInDialog.TitleSize, Color = Theme.Text, Bold = true,
        });
        dialog.NameField = Field(card, "name", "PlayerName", Layout.SignInDialog.NameY, "YourName", maxLength: Layout.SignInDialog.NameMaxLength);
        dialog.PasswordField = Field(card, "password", "Password", Layout.SignInDialog.PasswordY, "PasswordHint", maxLength: Layout.SignInDialog.PasswordMaxLength);
        dialog.PasswordField.IsPassword = true;
        dialog.BusyColor = Theme.Muted;
        dialog.RefusedColor = Theme.Danger;
        dialog.Message = _ui.Text(card, new TextSpec
        {
            Name = "dialogMessage", Text = "", Y = Layout.SignInDialog.MessageY, Width = Layout.SignInDialog.MessageWidth,
            Height = Layout.SignInDialog.MessageHeight, Size = Theme.CaptionSize, Color = Theme.Danger, Bold = true,
        });
        var signIn = _ui.Button(card, new ButtonSpec
        {
            Name = "dialogSignIn", Y = Layout.SignInDialog.SignInY, Width = Layout.SignInDialog.FieldWidth, Height = Layout.SignInDialog.SignInHeight,
            Face = Theme.Accent, Caption = "SignIn", Ink = Theme.Ink, TextSize = Layout.SignInDialog.SignInTextSize,
        });
        Ui.On(signIn, dialog.SignIn);
        var create = _ui.Button(card, new ButtonSpec
        {
            Name = "dialogCreate", Y = Layout.SignInDialog.CreateY, Width = Layout.SignInDialog.FieldWidth, Height = Layout.SignInDialog.CreateHeight,
            Face = Theme.PanelLight, Caption = "CreateAccount", TextSize = Layout.SignInDialog.CreateTextSize,
        });
        Ui.On(create, dialog.CreateAccount);
        dialog.SignInButton = signIn.GetComponent<Button>();
        dialog.CreateButton = create.GetComponent<Button>();
        Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "dialogCancel", Y = Layout.SignInDialog.CancelY, Width = Layout.SignInDialog.CancelWidth, Height = Layout.SignInDialog.CancelHeight,
            Face = Theme.Panel, Caption = "Cancel", TextSize = Layout.SignInDialog.CancelTextSize,
        }), dialog.Cancel);
        root.SetActive(false);
        return dialog;
    }

    /// <summary>A caption above a text field, the caption standing a fixed rise above the field.</summary>
    private TextField Field(SceneObject card, string name, string caption, float y, string placeholder, int maxLength)
    {
        _ui.Text(card, new TextSpec
        {
            Name = name + "Caption", Key = caption, Y = y - Layout.SignInDialog.CaptionRise, Width = Layout.SignInDialog.FieldWidth,
            Height = Layout.SignInDialog.CaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Align = TextAlign.Left,
        });
        var field = _ui.Obj(card, name + "Field", y: y, width: Layout.SignInDialog.FieldWidth, height: Layout.SignInDialog.FieldHeight)
            .AddComponent<TextField>();
        field.Placeholder = GameTexts.Of(_engine)[placeholder];
        field.MaxLength = maxLength;
        return field;
    }

    /// <summary>The ad over the whole canvas: a spinning coin, a headline, the countdown and an early close.</summary>
    private AdScreen BuildAdScreen()
    {
        var root = _ui.Obj(_canvas, "adScreen", width: Layout.CanvasWidth, height: Layout.CanvasHeight);
        var screen = root.AddComponent<AdScreen>();
        _ui.Panel(root, new PanelSpec
        {
            Name = "adBackground", Width = Layout.CanvasWidth, Height = Layout.CanvasHeight, Color = Color4.Hex("#0A0E18"),
            Radius = Theme.NoRadius,
        });
        _ui.Text(root, new TextSpec
        {
            Name = "adSponsor", Key = "AdSponsored", X = Layout.Ad.SponsorX, Y = Layout.Ad.TopRowY, Width = Layout.Ad.SponsorWidth,
            Height = Layout.Ad.SponsorHeight, Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
        });
        screen.Spinner = _ui.Icon(root, new IconSpec
        {
            Name = "adCoin", Picture = "ui/coin", Y = Layout.Ad.CoinY, Size = Layout.Ad.CoinSize,
        }).Owner;
        _ui.Text(root, new TextSpec
        {
            Name = "adHeadline", Key = "AdHeadline", Y = Layout.Ad.HeadlineY, Width = Layout.Ad.TextWidth,
            Height = Layout.Ad.HeadlineHeight, Size = Layout.Ad.HeadlineSize, Color = Theme.Text, Bold = true,
        });
        _ui.Text(root, new TextSpec
        {
            Name = "adBody", Key = "AdBody", Y = Layout.Ad.BodyY, Width = Layout.Ad.TextWidth,
            Height = Layout.Ad.BodyHeight, Size = Layout.Ad.BodySize, Color = Theme.Muted,
        });
        screen.Countdown = _ui.Text(root, new TextSpec
        {
            Name = "adCountdown", Text = "", Y = Layout.Ad.CountdownY, Width = Layout.Ad.CountdownWidth,
            Height = Layout.Ad.CountdownHeight, Size = Layout.Ad.CountdownSize, Color = Theme.Accent, Bold = true,
        });
        Ui.On(_ui.Button(root, new ButtonSpec
        {
            Name = "adClose", X = Layout.Ad.CloseX, Y = Layout.Ad.TopRowY, Width = Layout.Ad.CloseSize, Height = Layout.Ad.CloseSize,
            Face = Theme.PanelLight, Icon = "ui/close", Radius = Layout.Ad.CloseSize / 2,
        }), screen.CloseEarly);
        root.SetActive(false);
        return screen;
    }
}
