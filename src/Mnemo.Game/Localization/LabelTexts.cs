using Mnemo.Platform.Ui;

namespace Mnemo.Game.Localization;

/// <summary>A label shows a text of the resource files, in the language of its engine's game.</summary>
public static class LabelTexts
{
    /// <summary>Shows the text under <paramref name="key"/>, filled in with <paramref name="args"/>; it follows a switch of language.</summary>
    public static void ShowText(this Label label, string key, params object?[] args) => GameTexts.Of(label.Engine).Show(label, key, args);
}
