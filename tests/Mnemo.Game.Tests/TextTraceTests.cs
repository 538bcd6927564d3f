namespace Mnemo.Game.Tests;

/// <summary>The trace says what the screen says: a label's text when it comes into view and whenever it changes, in the language shown.</summary>
public sealed class TextTraceTests
{
    private static List<(string Name, string Text)> Texts(GameHarness game, int fromLine = 0) =>
        game.Trace.Skip(fromLine).Where(e => (string?)e["event"] == "text")
            .Select(e => ((string)e["name"]!, (string)e["text"]!)).ToList();

    [Fact]
    public void Labels_are_traced_as_they_come_into_view_and_change_and_not_again_while_they_stay()
    {
        using var game = new GameHarness(language: new Localization.LanguageChoice(Localization.Language.Korean));
        var first = Texts(game);
        Assert.Contains(("loginInfo", "로그인하면 코인과 스킨이 남아요.\n게스트로 플레이할 수도 있어요."), first);
        Assert.Single(first, t => t.Name == "loginTitle");
        game.PlayAsGuest();
        Assert.Single(Texts(game), t => t.Name == "loginTitle"); // still shown or gone: never again for nothing

        var before = game.Trace.Count;
        game.StartGame();
        game.WaitForTaps();
        game.Run(2);
        var cue = Texts(game, before).Where(t => t.Name == "mouseCheck").Select(t => t.Text).ToList();
        Assert.Equal(["순서를 잘 보세요…", "내 차례! 순서대로 누르세요"], cue);
        Assert.Contains(("AllCount", "0"), Texts(game, before));
    }
}
