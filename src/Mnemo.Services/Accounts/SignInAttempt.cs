using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Accounts;

/// <summary>
/// One opening of the sign-in dialog, for the embedded services and the client of a server alike.
/// It finishes once, with a sign-in or a cancel. Each submit is checked off the main thread (the
/// embedded services hash the password, the client asks the server); the answer comes back on the
/// main thread, where a refusal goes to the dialog and a sign-in is taken and completes the attempt.
/// </summary>
/// <typeparam name="TSignedIn">What a successful check gives: the name, or the server's answer.</typeparam>
internal sealed class SignInAttempt<TSignedIn> where TSignedIn : class
{
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly Action<bool> _completed;
    private readonly Func<SignInRequest, string?> _quickCheck;
    private readonly Func<SignInRequest, Task<(TSignedIn? SignedIn, string? Problem)>> _check;
    private readonly Action<TSignedIn> _signIn;
    private bool _finished;

    /// <param name="quickCheck">On the main thread, before anything else: a problem to show at once, or null.</param>
    /// <param name="check">On the thread pool: who signed in, or the problem to show.</param>
    /// <param name="signIn">On the main thread, for a successful check, before the dialog closes and the attempt completes.</param>
    public SignInAttempt(IMainThread mainThread, ILogger logger, Action<bool> completed, Func<SignInRequest, string?> quickCheck,
        Func<SignInRequest, Task<(TSignedIn? SignedIn, string? Problem)>> check, Action<TSignedIn> signIn)
    {
        _mainThread = mainThread;
        _logger = logger;
        _completed = completed;
        _quickCheck = quickCheck;
        _check = check;
        _signIn = signIn;
    }

    /// <summary>The dialog's submit (null for its cancel), with the dialog's way to show a problem or close (null).</summary>
    public void Submit(SignInRequest? request, Action<string?> reply)
    {
        if (_finished)
            return;
        if (request is null)
        {
            _finished = true;
            _logger.LogInformation("Sign-in cancelled by the player.");
            _mainThread.Post(() => _completed(false));
            return;
        }
        if (_quickCheck(request) is { } problem)
        {
            _mainThread.Post(() => Answer(null, problem, reply));
            return;
        }
        _ = Task.Run(async () =>
        {
            var (signedIn, refused) = await _check(request).ConfigureAwait(false);
            _mainThread.Post(() => Answer(signedIn, refused, reply));
        });
    }

    // On the main thread.
    private void Answer(TSignedIn? signedIn, string? problem, Action<string?> reply)
    {
        if (_finished)
            return;
        if (signedIn is null)
        {
            reply(problem);
            return;
        }
        _finished = true;
        _signIn(signedIn);
        reply(null);
        _completed(true);
    }
}
