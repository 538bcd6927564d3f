using Mnemo.Platform.Core;

namespace Mnemo.Platform.Animation;

/// <summary>Keyframes of one property of the animated object or of a descendant named by a path ("Three", "Digits/One").</summary>
public sealed class AnimationTrack
{
    private readonly (float Time, float Value)[] _keys;

    public AnimationTrack(string path, TrackProperty property, params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
            throw new ArgumentException("A track needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public float EndTime => _keys[^1].Time;

    public float ValueAt(float time)
    {
        if (time <= _keys[0].Time)
            return _keys[0].Value;
        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time < t1)
            {
                var (t0, v0) = _keys[i - 1];
                if (Property == TrackProperty.Active)
                    return v0;
                return v0 + (v1 - v0) * ((time - t0) / (t1 - t0));
            }
        }
        return _keys[^1].Value;
    }

    internal void Apply(SceneObject target, float time)
    {
        var v = ValueAt(time);
        switch (Property)
        {
            case TrackProperty.PositionX:
                target.LocalPosition = target.LocalPosition with { X = v };
                break;
            case TrackProperty.PositionY:
                target.LocalPosition = target.LocalPosition with { Y = v };
                break;
            case TrackProperty.Scale:
                target.LocalScale = target.LocalScale with { X = v, Y = v };
                break;
            case TrackProperty.RotationZ:
                target.LocalRotation = target.LocalRotation with { Z = v };
                break;
            case TrackProperty.Opacity:
                target.Opacity = v;
                break;
            case TrackProperty.Active:
                target.SetActive(v > 0.5f);
                break;
        }
    }
}
