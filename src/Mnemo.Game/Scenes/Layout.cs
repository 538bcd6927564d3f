namespace Mnemo.Game.Scenes;

/// <summary>
/// Where things stand, in canvas units (1080 × 1920, origin at the centre, y down), for the panels
/// built from named values. Each panel has its own group; the colours and type sizes are in <see cref="Theme"/>.
/// </summary>
public static class Layout
{
    /// <summary>The whole canvas.</summary>
    public const float CanvasWidth = 1080;
    public const float CanvasHeight = 1920;

    /// <summary>A panel's close control: a round icon button in the card's top right corner.</summary>
    public const float CloseSize = 96;

    /// <summary>The settings panel: a title row, four rows of a caption and a switch, then wide buttons.</summary>
    public static class Settings
    {
        public const float CardWidth = 900;
        public const float CardHeight = 1300;

        public const float TitleY = -550;
        public const float TitleWidth = 600;
        public const float TitleHeight = 110;
        public const float CloseX = 370;

        public const float LabelX = -200;
        public const float LabelWidth = 360;
        public const float LabelHeight = 80;
        public const float SwitchX = 210;
        public const float SwitchWidth = 300;
        public const float SwitchHeight = 110;

        public const float SoundY = -390;
        public const float MusicY = -250;
        public const float SpeedY = -110;
        public const float MotionY = 30;

        public const float WideWidth = 620;
        public const float WideHeight = 110;
        public const float HowToPlayY = 185;
        public const float StatsY = 320;
        public const float RateY = 480;
        public const float RateHeight = 120;
    }
}
