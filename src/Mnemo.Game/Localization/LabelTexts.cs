using Mnemo.Platform.Ui;

namespace Mnemo.Game.Localization;

/// <summary>A label shows a text of the resource files, in the language of its engine's game.</summary>
public static class LabelTexts
{
    /// <summary>Shows the text under <paramref name="key"/>, filled in with <paramref name="args"/>; it follows a switch of language.</summary>
    public static void ShowText(this Label label, string key, params object?[] args) => GameTexts.Of(label.Engine).Show(label, key, args);

    /// <summary>Shows the text under <paramref name="key"/>, filled in with <paramref name="number"/> from the kept texts (see <see cref="GameTexts.NumberText"/>).</summary>
    public static void ShowNumber(this Label label, string key, int number) => GameTexts.Of(label.Engine).ShowNumber(label, key, number);
}
