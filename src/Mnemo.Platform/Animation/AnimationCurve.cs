namespace Mnemo.Platform.Animation;

/// <summary>A curve through keyframes (time, value), smooth between them, constant outside them.</summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>From 0 at time 0 to 1 at time 1, easing in and out.</summary>
    public static AnimationCurve EaseInOut() => new((0f, 0f), (1f, 1f));

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                var f = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
                var smooth = f * f * (3f - 2f * f);
                return v0 + (v1 - v0) * smooth;
            }
        }
        return _keys[^1].Value;
    }
}
