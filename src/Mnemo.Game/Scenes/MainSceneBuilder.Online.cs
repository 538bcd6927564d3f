using Mnemo.Game.Online;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The sign-in panel the game opens behind, the sign-in dialog, the leaderboard screen and the ad.</summary>
internal sealed partial class MainSceneBuilder
{
    private void BuildLeaderboard()
    {
        var (root, card) = _ui.Modal(_canvas, "leaderboardScreen", 960, 1500, 0);
        var screen = root.AddComponent<LeaderboardScreen>();
        _ui.Icon(card, "trophyIcon", "ui/trophy", -330, -660, 80, Theme.Accent);
        _ui.Text(card, "leaderboardTitle", "RANKING", 0, -660, 600, 110, Theme.HeadingSize, Theme.Text, bold: true);
        Ui.On(_ui.Button(card, "leaderboardClose", 400, -660, 96, 96, Theme.PanelLight, icon: "ui/close", radius: 48), screen.Close);
        for (var i = 0; i < LeaderboardScreen.VisibleRows; i++)
        {
            var row = _ui.Panel(card, "row" + i, 0, -480 + i * 140, 860, 120, Theme.PanelLight, radius: Theme.SmallRadius, blocks: false);
            var rank = _ui.Text(row, "rank", "", -360, 0, 100, 80, 48, Theme.Accent, bold: true);
            var name = _ui.Text(row, "name", "", -30, 0, 500, 80, 42, Theme.Text, bold: true, align: TextAlign.Left);
            // Clear of the row's right edge and its rounded corner.
            var score = _ui.Text(row, "score", "", 290, 0, 200, 80, 48, Theme.Teal, bold: true, align: TextAlign.Right);
            screen.rows.Add((row, rank, name, score, row.GetComponent<Panel>()!));
            // A best made at another playback speed carries a small tag between the name and the score.
            var tag = _ui.Panel(row, "speedTag", 175, 0, 120, 58, Theme.Panel, radius: 29, blocks: false, outline: Theme.Teal, outlineWidth: 2);
            screen.speedTags.Add(_ui.Text(tag, "speedTagText", "", 0, 0, 120, 58, Theme.CaptionSize, Theme.Teal, bold: true));
            tag.SetActive(false);
            row.SetActive(false);
        }
        screen.emptyText = _ui.Text(card, "leaderboardEmpty", "No scores yet.\nSign in and play to be the first.", 0, -100, 800, 200, Theme.BodySize, Theme.Muted);
        screen.playersText = _ui.Text(card, "leaderboardPlayers", "", 0, 665, 800, 60, Theme.CaptionSize, Theme.Muted);
        screen.standingText = _ui.Text(card, "leaderboardStanding", "", 0, 595, 860, 60, Theme.CaptionSize, Theme.Accent, bold: true);
        root.SetActive(false);
    }

    private void BuildLogin()
    {
        var root = _ui.Obj(_canvas, "loginCanvas", 0, 0, 1080, 1920);
        _ui.Panel(root, "loginBackground", 0, 0, 1080, 1920, Theme.BackgroundDeep, radius: 0);
        _ui.Text(root, "loginTitle", "MNEMO", 0, -520, 1000, 220, Theme.TitleSize, Theme.Accent, bold: true);
        _ui.Text(root, "loginInfo", "Sign in to keep your coins and skins,\nor play as a guest.", 0, -300, 960, 150, Theme.BodySize - 4, Theme.Muted);
        _signIn.loginCanvas = root;
        var login = _ui.Button(root, "ServicesLogin", 0, 0, 700, 150, Theme.Accent, "Sign in", "ui/user", Theme.Ink, 56, 75);
        Ui.On(login, _signIn.OnClickServicesLogin);
        _signIn.ServicesLogin = login;
        var guest = _ui.Button(root, "GuestLogin", 0, 190, 700, 150, Theme.PanelLight, "Play as guest", "ui/play", Theme.Text, 52, 75);
        Ui.On(guest, _signIn.anoymousLogin);
        _signIn.GuestLogin = guest;
        var logout = _ui.Button(root, "ServicesLogout", 0, 360, 420, 100, Theme.Panel, "Sign out", "ui/back", Theme.Muted, 40, 50);
        Ui.On(logout, _signIn.OnLogOut);
        _signIn.ServicesLogout = logout;
        var status = _ui.Text(root, "LoginING", "", 0, 560, 900, 90, Theme.BodySize, Theme.Teal, bold: true);
        _signIn.LoginING = status.Owner;
        status.Owner.SetActive(false);
    }

    private void BuildSignInDialog()
    {
        var (root, card) = _ui.Modal(_canvas, "signInDialog", 920, 1120, -80);
        var dialog = root.AddComponent<SignInDialog>();
        _ui.Text(card, "dialogTitle", "SIGN IN", 0, -460, 600, 100, Theme.HeadingSize - 6, Theme.Text, bold: true);
        _ui.Text(card, "nameCaption", "Player name", 0, -330, 760, 50, Theme.CaptionSize, Theme.Muted, align: TextAlign.Left);
        var name = _ui.Obj(card, "nameField", 0, -250, 760, 110).AddComponent<TextField>();
        name.Placeholder = "Your name";
        name.MaxLength = 24;
        _ui.Text(card, "passwordCaption", "Password", 0, -130, 760, 50, Theme.CaptionSize, Theme.Muted, align: TextAlign.Left);
        var password = _ui.Obj(card, "passwordField", 0, -50, 760, 110).AddComponent<TextField>();
        password.Placeholder = "At least 4 characters";
        password.IsPassword = true;
        password.MaxLength = 64;
        dialog.nameField = name;
        dialog.passwordField = password;
        dialog.message = _ui.Text(card, "dialogMessage", "", 0, 60, 800, 90, Theme.CaptionSize, Theme.Danger, bold: true);
        var signIn = _ui.Button(card, "dialogSignIn", 0, 190, 760, 130, Theme.Accent, "Sign in", ink: Theme.Ink, textSize: 52);
        Ui.On(signIn, dialog.SignIn);
        var create = _ui.Button(card, "dialogCreate", 0, 340, 760, 120, Theme.PanelLight, "Create account", textSize: 46);
        Ui.On(create, dialog.CreateAccount);
        dialog.signInButton = signIn.GetComponent<Button>();
        dialog.createButton = create.GetComponent<Button>();
        Ui.On(_ui.Button(card, "dialogCancel", 0, 470, 420, 96, Theme.Panel, "Cancel", textSize: 40), dialog.Cancel);
        root.SetActive(false);
    }

    private void BuildAdScreen()
    {
        var root = _ui.Obj(_canvas, "adScreen", 0, 0, 1080, 1920);
        var screen = root.AddComponent<AdScreen>();
        _ui.Panel(root, "adBackground", 0, 0, 1080, 1920, Color4.Hex("#0A0E18"), radius: 0);
        _ui.Text(root, "adSponsor", "SPONSORED", -300, -860, 400, 60, Theme.CaptionSize, Theme.Muted, bold: true);
        var spinner = _ui.Icon(root, "adCoin", "ui/coin", 0, -200, 380).Owner;
        screen.spinner = spinner;
        _ui.Text(root, "adHeadline", "Coins for your patience", 0, 120, 1000, 100, Theme.HeadingSize - 10, Theme.Text, bold: true);
        _ui.Text(root, "adBody", "Watch to the end and 50 coins are yours.", 0, 230, 1000, 80, Theme.BodySize - 6, Theme.Muted);
        screen.countdown = _ui.Text(root, "adCountdown", "", 0, 520, 800, 100, Theme.HeadingSize - 12, Theme.Accent, bold: true);
        Ui.On(_ui.Button(root, "adClose", 440, -860, 110, 110, Theme.PanelLight, icon: "ui/close", radius: 55), screen.CloseEarly);
        root.SetActive(false);
    }
}
