using System.Numerics;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Grid;

/// <summary>
/// A squeeze of an object's scale, one step a frame: from full scale towards half over
/// <c>shrink</c> seconds, then from the current scale back towards full over <c>grow</c> seconds.
/// A plain value that a routine keeps in a field and steps on, so that it allocates nothing.
/// </summary>
internal struct ShrinkAndGrow
{
    private SceneObject? _target;
    private float _shrink;
    private float _grow;
    private float _t;
    private int _stage;

    public ShrinkAndGrow(SceneObject target, float shrink, float grow)
    {
        _target = target;
        _shrink = shrink;
        _grow = grow;
    }

    /// <summary>
    /// One frame of the squeeze with <paramref name="deltaTime"/>: true when it moved the scale and
    /// waits for the next frame, false once it is over (that call changes nothing).
    /// </summary>
    public bool Next(float deltaTime)
    {
        if (_target is null)
            return false;
        if (_stage == 0)
        {
            _stage = 1;
            _t = 0f;
        }
        else if (_stage == 1 && _t >= _shrink)
        {
            _stage = 2;
            _t = 0f;
        }
        else if (_stage == 2 && _t >= _grow)
        {
            _target = null;
            return false;
        }
        _t += deltaTime;
        var scale = _stage == 1
            ? Interpolate(1f, 0.5f, _t / _shrink)
            : Interpolate(_target.LocalScale.X, 1f, _t / _grow);
        _target.LocalScale = new Vector3(scale, scale, scale);
        return true;
    }

    private static float Interpolate(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);
}
