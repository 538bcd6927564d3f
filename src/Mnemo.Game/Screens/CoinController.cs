using Mnemo.Game.Economy;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// A decorative coin: it bobs and spins from its first frame; <see cref="GoUp"/> sends it flying up,
/// and it is parked, hidden, under the coin holder. Heights are in world units (up is up); one
/// world unit is <see cref="UnitsToCanvas"/> canvas units. <see cref="StartDecorations"/> stops it
/// while a panel is open and rests it with less motion.
/// </summary>
public sealed class CoinController : Script
{
    public const float UnitsToCanvas = 60f;

    private bool stop;

    /// <summary>The height the bobbing starts from on the first frame; null until then.</summary>
    private float? _restHeight;

    protected override void OnFirstFrame()
    {
        _restHeight = Height;
        StartRoutine(Bounce());
        StartRoutine(Rotate());
    }

    /// <summary>
    /// Hidden with its screen, the coin lost its routines wherever the bobbing stood; shown again, it
    /// starts over from its resting height, so that it neither freezes nor drifts.
    /// </summary>
    protected override void OnEnabled()
    {
        if (_restHeight is not { } rest || stop)
            return;
        Height = rest;
        StartRoutine(Bounce());
        StartRoutine(Rotate());
    }

    /// <summary>Ends the bobbing and flies the coin up.</summary>
    public void GoUp()
    {
        stop = true;
        StartRoutine(Up());
    }

    private float Height
    {
        get => -Owner.WorldPosition.Y / UnitsToCanvas;
        set
        {
            var p = Owner.WorldPosition;
            Owner.WorldPosition = p with { Y = -value * UnitsToCanvas };
        }
    }

    private static float Lerp(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);

    /// <summary>Stands where it is, bob and spin, and goes on from there when cleared (a panel is open over the screen).</summary>
    public bool Frozen { get; set; }

    /// <summary>Rests at its starting height, facing the player (less motion).</summary>
    public bool AtRest { get; set; }

    private IEnumerator<Wait> Rotate()
    {
        while (true)
        {
            if (AtRest)
                Owner.LocalRotation = Owner.LocalRotation with { Y = 0 };
            else if (!Frozen)
                Owner.LocalRotation = Owner.LocalRotation with { Y = (Owner.LocalRotation.Y + 2f) % 360f };
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> Bounce()
    {
        while (true)
        {
            var bounceTime = 1.0f;
            var startY = Height;
            var endY = startY + 0.5f;
            var t = 0f;
            while (t < bounceTime * 0.5f)
            {
                if (stop)
                    yield break;
                t += Step();
                Height = AtRest ? startY : Lerp(startY, endY, t / (bounceTime * 0.5f));
                yield return Wait.NextFrame;
            }
            var r = 0f;
            while (r < bounceTime * 0.5f)
            {
                if (stop)
                    yield break;
                r += Step();
                Height = AtRest ? startY : Lerp(endY, startY, r / (bounceTime * 0.5f));
                yield return Wait.NextFrame;
            }
        }
    }

    /// <summary>How far the bob moves on this frame: not at all while the coin stands.</summary>
    private float Step() => Frozen || AtRest ? 0f : Time.DeltaTime;

    private IEnumerator<Wait> Up()
    {
        var time = 1.0f;
        var startY = Height;
        var endY = startY + 10f;
        var t = 0f;
        while (t < time * 0.5f)
        {
            t += Time.DeltaTime;
            Height = Lerp(startY, endY, t / (time * 0.5f));
            yield return Wait.NextFrame;
        }
        Owner.SetActive(false);
        var collider = Owner.GetComponent<Platform.Physics.BoxCollider>();
        if (collider is not null)
            collider.Enabled = true;
        Owner.WorldPosition = System.Numerics.Vector3.Zero;
        if (CoinManager.Instance is { } holder)
            Owner.SetParent(holder.Owner, keepWorldPosition: true);
    }
}
