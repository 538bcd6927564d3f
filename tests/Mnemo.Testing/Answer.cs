using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>How a fake answers an operation.</summary>
public enum AnswerKind
{
    Succeed,
    Fail,
    Cancel,

    /// <summary>Held until the test completes it through the fake's <c>Pending</c> list.</summary>
    Pending,
}

/// <summary>A scripted answer for one operation of a fake service.</summary>
public sealed record Answer(AnswerKind Kind, string? Error = null)
{
    public static Answer Succeed { get; } = new(AnswerKind.Succeed);

    public static Answer Cancel { get; } = new(AnswerKind.Cancel);

    public static Answer Pending { get; } = new(AnswerKind.Pending);

    public static Answer Fail(string error) => new(AnswerKind.Fail, error);

    internal TaskOutcome ToOutcome() => Kind switch
    {
        AnswerKind.Fail => TaskOutcome.Failed(Error ?? "failed"),
        AnswerKind.Cancel => TaskOutcome.Canceled,
        _ => TaskOutcome.Success,
    };
}
