/*
 * Simulates and draws a short burst of pictures flying out from the owner's position. Play fills
 * the spark array and resets the age; Advance then moves the sparks, and Draw paints them from the
 * same array. The age alone decides whether a burst runs, so both do nothing once it reaches
 * Lifetime.
 */
using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>
/// A burst of sparks that plays each time its object is shown. It keeps its own random source, so
/// the look of a burst never changes the game's random draws.
/// </summary>
public sealed class ParticleEffect : Component, IAdvancing, IDrawable
{
    private Spark[] _sparks = new Spark[16];
    private Random _random = new(7);
    /// <summary>
    /// Starts past any normal Lifetime, so nothing plays until Play sets it to zero.
    /// </summary>
    private float _age = float.MaxValue;

    public Picture? Picture { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public int Count { get; set; } = 12;
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 520f;
    public float SparkSize { get; set; } = 56f;

    /// <summary>True while a burst is on screen.</summary>
    public bool IsPlaying => _age < Lifetime;

    /// <summary>Starts a burst at the object's position.</summary>
    public void Play()
    {
        // The array only grows; with a smaller Count, the entries beyond it stay unused.
        if (_sparks.Length < Count)
            _sparks = new Spark[Count];
        for (var i = 0; i < Count; i++)
        {
            var angle = (float)(_random.NextDouble() * MathF.Tau);
            // Between 45% and 100% of Speed: 234 to 520 at the default.
            var speed = Speed * (0.45f + 0.55f * (float)_random.NextDouble());
            _sparks[i] = new Spark(Vector2.Zero, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, (float)_random.NextDouble() * 360f);
        }
        _age = 0;
    }

    internal override void OnOwnerActivated() => Play();

    void IAdvancing.Advance(float deltaTime)
    {
        if (!IsPlaying)
            return;
        _age += deltaTime;
        // Exponential decay makes the slowdown independent of frame rate: after 0.6 s about 9% of
        // the velocity is left.
        var drag = MathF.Exp(-4f * deltaTime);
        for (var i = 0; i < Count; i++)
        {
            // Spark is a struct, so without ref the changes would be lost in a local copy.
            ref var s = ref _sparks[i];
            s.Offset += s.Velocity * deltaTime;
            s.Velocity *= drag;
            s.Spin += 240f * deltaTime;
        }
    }

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        // Passing this check also means Lifetime is above zero, so the division below is sound.
        if (!IsPlaying || Picture is null)
            return;
        var t = _age / Lifetime;
        // Fades slowly at first, then faster: at half the lifetime opacity is 0.75, and a 56-unit
        // spark measures 42.
        var fade = 1f - t * t;
        var origin = Owner.WorldPosition;
        var size = SparkSize * (1f - 0.5f * t);
        for (var i = 0; i < Count; i++)
        {
            var s = _sparks[i];
            var rect = new RectF(new Vector2(origin.X, origin.Y) + s.Offset, new Vector2(size, size));
            renderer.DrawPicture(Picture, rect, Color with { A = Color.A * fade * opacity }, s.Spin);
        }
    }

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (ParticleEffect)base.CloneFor(newOwner);
        // With its own array and random source, the copy's bursts cannot disturb this one's.
        copy._sparks = new Spark[_sparks.Length];
        copy._random = new Random(7);
        copy._age = float.MaxValue;
        return copy;
    }

    private struct Spark
    {
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Spin;

        public Spark(Vector2 offset, Vector2 velocity, float spin)
        {
            Offset = offset;
            Velocity = velocity;
            Spin = spin;
        }
    }
}
