using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// The game-services sign-in dialog: display name and password, sign in or create an account,
/// cancel. The services check what was typed and answer with null (signed in) or a message.
/// </summary>
public sealed class SignInDialog : Script
{
    public TextField? NameField { get; set; }
    public TextField? PasswordField { get; set; }
    public Label? Message { get; set; }
    public Button? SignInButton { get; set; }
    public Button? CreateButton { get; set; }
    /// <summary>The message's colours: a request under way is not a fault, a refusal is.</summary>
    public Color4 BusyColor { get; set; } = Color4.White;
    public Color4 RefusedColor { get; set; } = Color4.White;

    private Action<SignInRequest?, Action<string?>>? _submit;
    private bool _busy;
    private bool _limitShown;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Opens the dialog; <paramref name="submit"/> receives what the player typed, or null on cancel.</summary>
    public void Open(Action<SignInRequest?, Action<string?>> submit)
    {
        _submit = submit;
        _busy = false;
        var texts = GameTexts.Of(Engine);
        if (NameField is not null)
        {
            NameField.Text = "";
            NameField.Placeholder = texts["YourName"];
        }
        if (PasswordField is not null)
        {
            PasswordField.Text = "";
            PasswordField.Placeholder = texts["PasswordHint"];
        }
        SetMessage("", RefusedColor);
        Owner.SetActive(true);
        NameField?.Focus();
    }

    public void SignIn() => Send(createAccount: false);

    public void CreateAccount() => Send(createAccount: true);

    public void Cancel()
    {
        if (!IsOpen)
            return;
        var submit = _submit;
        Close();
        submit?.Invoke(null, static _ => { });
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.KeyPressed(Key.Escape))
            Cancel();
        else if (input.KeyPressed(Key.Enter))
            SignIn();
        else
            SayNameLimit();
        // Tab goes from field to field and on to the buttons through the engine's focus.
    }

    private void Send(bool createAccount)
    {
        if (_busy || _submit is null || !IsOpen)
            return;
        var name = NameField?.Text ?? "";
        var password = PasswordField?.Text ?? "";
        var texts = GameTexts.Of(Engine);
        if (PasswordField is not null)
            PasswordField.Text = "";
        _busy = true;
        SetMessage(texts[createAccount ? "CreatingAccount" : "SigningInDialog"], BusyColor);
        SetButtons(false);
        _submit(new SignInRequest(name, password, createAccount), reply =>
        {
            _busy = false;
            SetButtons(true);
            if (reply is null)
                Close();
            else
            {
                // The password is not kept after a try: the message says so, rather than leaving an empty field unexplained.
                var shown = SignInReplies.Shown(texts, reply);
                SetMessage(password.Length > 0 ? shown + "\n" + texts["PasswordTypeAgain"] : shown, RefusedColor);
                PasswordField?.Focus();
            }
        });
    }

    /// <summary>A name typed up to the field's limit says so at once, instead of the last letters going nowhere.</summary>
    private void SayNameLimit()
    {
        if (_busy || NameField is null || Message is null)
            return;
        var atLimit = NameField.IsFocused && NameField.Text.Length >= NameField.MaxLength;
        if (atLimit == _limitShown)
            return;
        _limitShown = atLimit;
        if (atLimit)
            SetMessage(GameTexts.Of(Engine).Format("NameAtLimit", NameField.MaxLength), BusyColor);
        else if (Message.Color == BusyColor)
            SetMessage("", BusyColor);
    }

    private void Close()
    {
        _submit = null;
        NameField?.Blur();
        PasswordField?.Blur();
        if (PasswordField is not null)
            PasswordField.Text = "";
        Owner.SetActive(false);
    }

    private void SetButtons(bool on)
    {
        if (SignInButton is not null)
            SignInButton.Interactable = on;
        if (CreateButton is not null)
            CreateButton.Interactable = on;
    }

    private void SetMessage(string text, Color4 color)
    {
        if (Message is null)
            return;
        Message.Text = text;
        Message.Color = color;
    }
}
