using Microsoft.Extensions.Logging;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// Sign-in on the panel the game opens behind: with a game-services account (whose one-time code
/// signs in to the cloud and leads to the player's record) or as a guest. The record operations are
/// in SignInOnClick.Record.cs, the leaderboard in SignInOnClick.Leaderboard.cs.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed partial class SignInOnClick : Script
{
    public const int NewPlayerCoins = 200;

    private BuiltLogin? _login;

    /// <summary>Takes over the sign-in panel the scene built; the members below of the design's names read from it.</summary>
    internal void HandOver(BuiltLogin login) => _login = login;

    public SceneObject? loginCanvas => _login?.Root;
    public SceneObject? ServicesLogin => _login?.SignIn;
    public SceneObject? ServicesLogout => _login?.SignOut;
    public SceneObject? GuestLogin => _login?.Guest;
    public SceneObject? LoginING => _login?.Status;

    /// <summary>The header's label of the player's name (the screen manager's <c>ID</c>), handed over by the scene.</summary>
    public Label? PlayerName { get; set; }

    public ICloudAuth? auth;

    /// <summary>The last server authentication code. A secret: never logged or shown, dropped once used.</summary>
    private string authCode = "";

    public ICloudDatabase? app;
    public IDatabaseRef? mDatabaseRef;

    /// <summary>The player record in use.</summary>
    /// <summary>The name a guest plays under in the record; the header shows it in the language shown.</summary>
    public const string GuestName = "Guest";

    public User UserInfo = new(GuestName, NewPlayerCoins, true, false, false, false, false);

    public string leaderboard = ServiceIds.leaderboard_main;

    private IGameServices? _gameServices;
    private bool _playingAsGuest;

    /// <summary>True while the choices are up again over a game already under way (the header's name opened them): Escape closes them.</summary>
    public bool ChoicesReopened => _playingAsGuest && ServicesLogin?.ActiveSelf == true && loginCanvas?.ActiveSelf == true;

    private ILogger Log => Engine.Log;

    private IGameServices? GameServices => _gameServices;

    protected override void OnEnabled() => CoinManager.CoinsUpdated += OnCoinsUpdated;

    protected override void OnDisabled() => CoinManager.CoinsUpdated -= OnCoinsUpdated;

    /// <summary>Every change of the balance is written once to a signed-in player's record; a guest's never.</summary>
    private void OnCoinsUpdated(int coins)
    {
        if (GameManager.Instance is { Anoymous: false })
            UpdateData();
    }

    protected override void OnFirstFrame()
    {
        var online = Engine.Services.Get<OnlineServices>();
        var settings = Engine.Services.Get<GameSettings>();
        if (settings is not null && !string.IsNullOrEmpty(settings.LeaderboardId))
            leaderboard = settings.LeaderboardId;
        if (online is null)
            return;
        _gameServices = online.GameServices;
        _gameServices.Initialize(new GameServicesConfig(EnableSavedGames: true, RequestServerAuthCode: true, ForceRefresh: false));
        _gameServices.DebugLogEnabled = true;
        auth = online.Auth;
        app = online.Database;
        mDatabaseRef = app.Root;
        RefreshSignOut();
    }

    // Sign-out means something only while a player is signed in; the control says so.
    protected override void OnFrame()
    {
        if (loginCanvas is { ActiveSelf: true })
            RefreshSignOut();
    }

    /// <summary>Play as a guest: 200 coins, nothing stored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public void anoymousLogin()
    {
        // Back from the choices the header's name opened, still a guest (a sign-in tried there may
        // have failed): the game goes on as it was, coins and all.
        if (_playingAsGuest)
        {
            BackToGuest();
            return;
        }
        if (auth is null)
        {
            Log.LogError("error: {Error}", "no cloud authentication service");
            return;
        }
        auth.SignInAnonymously((outcome, _) =>
        {
            if (outcome.IsCanceled)
            {
                Log.LogError("canceled.");
                return;
            }
            if (outcome.IsFaulted)
            {
                Log.LogError("error: {Error}", outcome.Error);
                return;
            }
            var gm = GameManager.Instance;
            if (gm is not null)
                gm.Anoymous = true;
            UserInfo.username = GuestName;
            SetIdLabel(UserInfo.username);
            UserInfo.usermoney = NewPlayerCoins;
            ResetCoins(UserInfo.usermoney);
            _playingAsGuest = true;
            loginCanvas?.SetActive(false);
        });
    }

    /// <summary>Start a game-services sign-in.</summary>
    public void OnClickServicesLogin()
    {
        ServicesLogin?.SetActive(false);
        ServicesLogout?.SetActive(false);
        GuestLogin?.SetActive(false);
        SetStatus("SigningIn");
        LoginING?.SetActive(true);
        var gm = GameManager.Instance;
        if (gm is not null)
            gm.Anoymous = false;
        if (GameServices is null)
        {
            Log.LogInformation(GameText.ServicesSignInFailed);
            ReturnFailed();
            return;
        }
        GameServices.Authenticate(success =>
        {
            if (success)
            {
                Log.LogInformation(GameText.ServicesSignInSucceeded);
                CloudAuth();
            }
            else
            {
                // Nothing is under way any more: the status says the attempt failed, not "signing in".
                Log.LogInformation(GameText.ServicesSignInFailed);
                ReturnFailed();
            }
        });
    }

    /// <summary>Sign in to the cloud with the game-services credential.</summary>
    public void CloudAuth()
    {
        Log.LogInformation(GameText.CloudAuthenticating);
        var online = Engine.Services.Get<OnlineServices>();
        if (GameServices is null || online is null)
        {
            ReturnFailed();
            return;
        }
        authCode = GameServices.GetServerAuthCode();
        auth = online.Auth;
        auth.SignInWithServerAuthCode(authCode, (outcome, _) =>
        {
            authCode = "";
            if (outcome.IsCanceled)
            {
                Log.LogError("Cloud canceled.");
                ReturnFailed();
                return;
            }
            if (outcome.IsFaulted)
            {
                Log.LogError("Cloud error: {Error}", outcome.Error);
                ReturnFailed();
                return;
            }
            ReadData(GameServices.DisplayName);
        });
    }

    /// <summary>Bring back the panel with its three controls and the status label.</summary>
    public void LoginReturn()
    {
        loginCanvas?.SetActive(true);
        ServicesLogin?.SetActive(true);
        ServicesLogout?.SetActive(true);
        GuestLogin?.SetActive(true);
        LoginING?.SetActive(true);
        RefreshSignOut();
    }

    /// <summary>Back to the choices after an attempt that went wrong, saying that it failed.</summary>
    private void ReturnFailed()
    {
        LoginReturn();
        SetStatus("SignInFailed");
    }

    /// <summary>Sign out of game services; nothing else changes.</summary>
    public void OnLogOut()
    {
        GameServices?.SignOut();
        RefreshSignOut();
    }

    /// <summary>Closes the choices the header's name opened, a guest still: a sign-in tried meanwhile changed nothing.</summary>
    public void BackToGuest()
    {
        if (GameManager.Instance is { } gm)
            gm.Anoymous = true;
        loginCanvas?.SetActive(false);
    }

    // Sign-out is there only while a player is signed in: nothing shows that cannot be used.
    private void RefreshSignOut() => ServicesLogout?.SetActive(ServicesLogin?.ActiveSelf == true && GameServices?.IsSignedIn == true);

    /// <summary>
    /// The header's name: on the start screen and after a game it brings the sign-in choices back, so
    /// that a guest signs in without starting the game again. Not during a game.
    /// </summary>
    public void OpenChoices()
    {
        var state = GameManager.Instance?.GameState;
        if (state is not (GameState.Prepare or GameState.GameOver) || loginCanvas is not { ActiveSelf: false })
            return;
        LoginReturn();
        if (LoginING?.GetComponent<Label>() is { } status)
            status.Text = "";
    }

    /// <summary>Writes the text under <paramref name="key"/> into the status label, in the language shown.</summary>
    private void SetStatus(string key)
    {
        var label = LoginING?.GetComponent<Label>();
        if (label is not null)
            GameTexts.Of(Engine).Show(label, key);
    }

    /// <summary>The header's name: the player's, or "Guest" in the language shown for a guest.</summary>
    private void SetIdLabel(string text)
    {
        var id = PlayerName;
        if (id is null)
            return;
        if (GameManager.Instance?.Anoymous != false && text == GuestName)
            id.ShowText("Guest");
        else
            id.Text = text;
    }

    private static void ResetCoins(int balance)
    {
        var coins = CoinManager.Instance;
        if (coins is null)
            return;
        coins.initialCoins = balance;
        coins.Reset();
    }
}
