namespace Mnemo.Game.Localization;

/// <summary>The languages the interface comes in.</summary>
public enum Language
{
    English,
    Korean,
}
