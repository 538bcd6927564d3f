namespace Mnemo.Platform.Core;

/// <summary>
/// One delayed call, as <see cref="Script.Invoke(Action, float)"/> made it: it can be cancelled
/// alone, leaving the script's other calls waiting. The default handle stands for no call.
/// </summary>
public readonly struct DelayedCall : IEquatable<DelayedCall>
{
    private readonly DelayedCallQueue? _queue;
    private readonly long _id;

    internal DelayedCall(DelayedCallQueue queue, long id)
    {
        _queue = queue;
        _id = id;
    }

    /// <summary>True while the call waits: it has neither run, been dropped nor been cancelled.</summary>
    public bool IsPending => _queue?.IsPending(_id) == true;

    /// <summary>Drops this call if it still waits; nothing otherwise.</summary>
    public void Cancel() => _queue?.Cancel(_id);

    public bool Equals(DelayedCall other) => _queue == other._queue && _id == other._id;

    public override bool Equals(object? obj) => obj is DelayedCall other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_queue, _id);

    public static bool operator ==(DelayedCall left, DelayedCall right) => left.Equals(right);

    public static bool operator !=(DelayedCall left, DelayedCall right) => !left.Equals(right);
}
