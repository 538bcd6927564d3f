using Mnemo.Game.Online;

namespace Mnemo.Game.Scenes;

/// <summary>The dialog that stands between a quit and progress that is not saved: what is wrong, wait, quit anyway.</summary>
internal sealed partial class MainSceneBuilder
{
    private static class QuitLayout
    {
        public const float CardWidth = 900;
        public const float CardHeight = 720;
        public const float TitleY = -245;
        public const float TitleHeight = 90;
        // Below the heading size: the Korean title is twice the English one's length.
        public const float TitleSize = 62;
        public const float MessageY = -75;
        public const float MessageHeight = 200;
        public const float TextWidth = 820;
        public const float ButtonWidth = 700;
        public const float ButtonHeight = 110;
        public const float WaitY = 120;
        public const float QuitY = 255;
    }

    private QuitGuard BuildQuitDialog()
    {
        var (root, card) = _ui.Modal(_canvas, new ModalSpec { Name = "quitDialog", Width = QuitLayout.CardWidth, Height = QuitLayout.CardHeight });
        var guard = root.AddComponent<QuitGuard>();
        _ui.Text(card, new TextSpec
        {
            Name = "quitTitle", Key = QuitGuard.TitleKey, Y = QuitLayout.TitleY, Width = QuitLayout.TextWidth, Height = QuitLayout.TitleHeight,
            Size = QuitLayout.TitleSize, Color = Theme.Danger, Bold = true,
        });
        guard.Message = _ui.Text(card, new TextSpec
        {
            Name = "quitMessage", Key = QuitGuard.QuestionKey, Y = QuitLayout.MessageY, Width = QuitLayout.TextWidth, Height = QuitLayout.MessageHeight,
            Size = Theme.CaptionSize, Color = Theme.Text,
        });
        guard.WaitButton = Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "quitWait", Y = QuitLayout.WaitY, Width = QuitLayout.ButtonWidth, Height = QuitLayout.ButtonHeight,
            Face = Theme.Accent, Caption = QuitGuard.WaitKey, Ink = Theme.Ink,
        }), guard.Wait);
        guard.QuitButton = Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "quitAnyway", Y = QuitLayout.QuitY, Width = QuitLayout.ButtonWidth, Height = QuitLayout.ButtonHeight,
            Face = Theme.PanelLight, Caption = QuitGuard.QuitKey,
        }), guard.QuitAnyway);
        root.SetActive(false);
        _engine.Services.Set(guard);
        return guard;
    }
}
