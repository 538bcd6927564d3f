using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Mnemo.Platform.Core;

/// <summary>
/// Game behaviour attached to a scene object. The engine calls, in this order over a script's life:
/// <see cref="OnCreated"/> when the object first becomes active in hierarchy (or at once if it is),
/// <see cref="OnEnabled"/>, <see cref="OnFirstFrame"/> just before its first frame tick,
/// <see cref="OnFrame"/> every frame while enabled and active, <see cref="OnDisabled"/>, and
/// <see cref="OnDestroyed"/>. Once its object is destroyed a script gets no further callback.
/// Delayed calls and animation events name a script's methods as text, so every script keeps its
/// methods in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(ScriptMethods.Kept)]
public abstract class Script : Component
{
    internal bool Created;
    internal bool FirstFrameDone;
    internal bool EnabledCallbackDone;

    protected GameTime Time => Engine.Time;

    /// <summary>Called once, when the object first becomes active in hierarchy.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Called when the script becomes enabled and active.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Called once, just before the first frame tick.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Called every frame while enabled and active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called when the script stops being enabled and active.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Called when the object is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>
    /// Starts a stepped routine. Its first step runs inside this call. It belongs to this script and
    /// stops when the object stops being active in hierarchy or is destroyed; disabling the script
    /// alone does not stop it.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops every routine of this script.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>
    /// Calls the method <paramref name="methodName"/> of this script (no arguments, any visibility)
    /// after <paramref name="delay"/> seconds of game time. The call is dropped if the object is
    /// inactive or destroyed when it falls due. A name that no method without arguments has is
    /// reported (see <see cref="Engine.LookupFailed"/>) and nothing is scheduled.
    /// </summary>
    public DelayedCall Invoke(string methodName, float delay)
    {
        var method = ScriptMethods.Find(GetType(), methodName);
        if (method is null)
        {
            Engine.LookupFailed("method without arguments for a delayed call named", methodName, this);
            return default;
        }
        return Engine.DelayedCalls.Schedule(this, method, delay);
    }

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="delay"/> seconds of game time, on the
    /// same terms as a call by name: it belongs to this script, falls due in game time and is dropped
    /// if the object is inactive or destroyed when it falls due. The handle cancels this call alone.
    /// </summary>
    public DelayedCall Invoke(Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Engine.DelayedCalls.Schedule(this, call, delay);
    }

    /// <summary>
    /// Looks up the method a later <see cref="Invoke(string, float)"/> names, now (at a load): the
    /// first look-up of a name reads the type's methods and allocates, which a frame of play should not.
    /// </summary>
    protected void PrepareInvoke(string methodName)
    {
        if (ScriptMethods.Find(GetType(), methodName) is null)
            Engine.LookupFailed("method without arguments for a delayed call named", methodName, this);
    }

    /// <summary>This script's method without arguments named <paramref name="methodName"/>, or null.</summary>
    internal MethodInfo? FindMethod(string methodName) => ScriptMethods.Find(GetType(), methodName);

    /// <summary>Drops every pending delayed call of this script.</summary>
    public void CancelInvoke() => Engine.DelayedCalls.CancelAll(this);

    /// <summary>Calls a method of this script by name now, if it has one. Used by animation events.</summary>
    internal bool SendMessage(string methodName)
    {
        var method = ScriptMethods.Find(GetType(), methodName);
        if (method is null)
            return false;
        method.Invoke(this, null);
        return true;
    }

    private protected override void ResetAfterClone()
    {
        Created = false;
        FirstFrameDone = false;
        EnabledCallbackDone = false;
    }

    private protected override void OnEnabledChanged()
    {
        if (!Created || Owner.IsDestroyed || !Owner.ActiveInHierarchy)
            return;
        if (Enabled && !EnabledCallbackDone)
        {
            EnabledCallbackDone = true;
            OnEnabled();
        }
        else if (!Enabled && EnabledCallbackDone)
        {
            EnabledCallbackDone = false;
            OnDisabled();
        }
    }
}
