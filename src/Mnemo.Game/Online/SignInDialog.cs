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
    public TextField? nameField;
    public TextField? passwordField;
    public Label? message;
    public Button? signInButton;
    public Button? createButton;
    /// <summary>The message's colours: a request under way is not a fault, a refusal is.</summary>
    public Color4 busyColor = Color4.White;
    public Color4 refusedColor = Color4.White;

    private Action<SignInRequest?, Action<string?>>? _submit;
    private bool _busy;

    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>Opens the dialog; <paramref name="submit"/> receives what the player typed, or null on cancel.</summary>
    public void Open(Action<SignInRequest?, Action<string?>> submit)
    {
        _submit = submit;
        _busy = false;
        if (nameField is not null)
            nameField.Text = "";
        if (passwordField is not null)
            passwordField.Text = "";
        SetMessage("", refusedColor);
        Owner.SetActive(true);
        nameField?.Focus();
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
        // Tab goes from field to field and on to the buttons through the engine's focus.
    }

    private void Send(bool createAccount)
    {
        if (_busy || _submit is null || !IsOpen)
            return;
        var name = nameField?.Text ?? "";
        var password = passwordField?.Text ?? "";
        if (passwordField is not null)
            passwordField.Text = "";
        _busy = true;
        SetMessage(GameTexts.Of(Engine)[createAccount ? "CreatingAccount" : "SigningInDialog"], busyColor);
        SetButtons(false);
        _submit(new SignInRequest(name, password, createAccount), reply =>
        {
            _busy = false;
            SetButtons(true);
            if (reply is null)
                Close();
            else
            {
                SetMessage(reply, refusedColor);
                passwordField?.Focus();
            }
        });
    }

    private void Close()
    {
        _submit = null;
        nameField?.Blur();
        passwordField?.Blur();
        if (passwordField is not null)
            passwordField.Text = "";
        Owner.SetActive(false);
    }

    private void SetButtons(bool on)
    {
        if (signInButton is not null)
            signInButton.Interactable = on;
        if (createButton is not null)
            createButton.Interactable = on;
    }

    private void SetMessage(string text, Color4 color)
    {
        if (message is null)
            return;
        message.Text = text;
        message.Color = color;
    }
}
