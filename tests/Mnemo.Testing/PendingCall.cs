using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// One call of a fake that has not been answered yet. Completing it posts the answer to the main
/// thread, so the caller sees it on the next frame, as with the real services.
/// </summary>
public sealed class PendingCall
{
    private readonly IMainThread _mainThread;
    private readonly Func<TaskOutcome, Action> _finish;
    private List<PendingCall>? _heldIn;

    /// <param name="finish">Applies the outcome to the fake (at completion time) and gives the callback to post.</param>
    internal PendingCall(string operation, IMainThread mainThread, Func<TaskOutcome, Action> finish)
    {
        Operation = operation;
        _mainThread = mainThread;
        _finish = finish;
    }

    /// <summary>The name of the operation, as "SignInAnonymously" or "GetValue users/alice".</summary>
    public string Operation { get; }

    public bool IsDone { get; private set; }

    public void Succeed() => Complete(TaskOutcome.Success);

    public void Fail(string error) => Complete(TaskOutcome.Failed(error));

    public void Cancel() => Complete(TaskOutcome.Canceled);

    public void Complete(TaskOutcome outcome)
    {
        if (IsDone)
            throw new InvalidOperationException($"{Operation} was already answered.");
        IsDone = true;
        _heldIn?.Remove(this);
        _mainThread.Post(_finish(outcome));
    }

    public override string ToString() => Operation;

    /// <summary>
    /// Answers now with <paramref name="answer"/>, or holds the call in <paramref name="pending"/> (the
    /// fake's list of unanswered calls) until the test completes it.
    /// </summary>
    internal static void Answer(Answer answer, string operation, IMainThread mainThread, List<PendingCall> pending,
        Func<TaskOutcome, Action> finish)
    {
        var call = new PendingCall(operation, mainThread, finish);
        if (answer.Kind == AnswerKind.Pending)
        {
            call._heldIn = pending;
            pending.Add(call);
        }
        else
            call.Complete(answer.ToOutcome());
    }
}
