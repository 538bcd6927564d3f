namespace Mnemo.Game.Scenes;

/// <summary>
/// How the scene's things move: the curves of the animations the builder gives them. Times are in
/// seconds from the clip's start, scales are factors of the rest size, shifts are in canvas units.
/// </summary>
public static class Motion
{
    /// <summary>The size a thing rests at between its moves.</summary>
    public const float RestScale = 1;

    /// <summary>The start control breathes: up to its peak halfway through the period, back at its end, over and over.</summary>
    public static class StartPulse
    {
        public const float Period = 1.4f;
        public const float PeakScale = 1.05f;

        /// <summary>At most a few pixels a step: the eye sees a smooth swell.</summary>
        public const float StepsPerSecond = 15;
    }

    /// <summary>A new score pops: a quick swell, then it settles back.</summary>
    public static class ScorePop
    {
        public const float Length = 0.3f;
        public const float PeakTime = 0.08f;
        public const float PeakScale = 1.35f;
    }

    /// <summary>A wrong tap shakes the grid sideways, each swing smaller than the one before.</summary>
    public static class Shake
    {
        public const float Length = 0.12f;

        /// <summary>The grid's shift from its place over the shake.</summary>
        public static readonly IReadOnlyList<(float Time, float Shift)> Keys =
            [(0f, 0f), (0.02f, -26f), (0.045f, 22f), (0.07f, -16f), (0.095f, 8f), (Length, 0f)];
    }

    /// <summary>
    /// The countdown before a game: the dimmed canvas, the ring and "Get ready" show at once and the
    /// ring grows in; then one digit a second, each landing large, settling, and shrinking a little
    /// before the next takes its place.
    /// </summary>
    public static class Countdown
    {
        public const float DigitSeconds = 1;
        public const float RingStartScale = 0.6f;
        public const float RingGrowTime = 0.2f;
        public const float DigitStartScale = 1.8f;
        public const float DigitSettleTime = 0.22f;
        public const float DigitEndScale = 0.9f;

        /// <summary>The values of a track that shows and hides its object.</summary>
        public const float Shown = 1;
        public const float Hidden = 0;
    }
}
