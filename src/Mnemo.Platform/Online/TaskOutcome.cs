namespace Mnemo.Platform.Online;

/// <summary>How an asynchronous service operation ended. Callers test cancelled, then failed, then succeeded.</summary>
public readonly record struct TaskOutcome(bool IsCanceled, bool IsFaulted, string? Error)
{
    public static TaskOutcome Success => new(false, false, null);
    public static TaskOutcome Canceled => new(true, false, null);
    public static TaskOutcome Failed(string error) => new(false, true, error);
    public bool IsCompletedSuccessfully => !IsCanceled && !IsFaulted;
}
