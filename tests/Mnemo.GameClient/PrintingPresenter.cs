using Mnemo.Platform.Online;

namespace Mnemo.GameClient;

/// <summary>The game's own presenter, which also prints each leaderboard page it is given: "board &lt;rank&gt; &lt;name&gt; &lt;best&gt;" a row.</summary>
internal sealed class PrintingPresenter(IOnlinePresenter inner) : IOnlinePresenter
{
    public void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit) => inner.ShowSignInDialog(submit);

    public void ShowLeaderboard(LeaderboardPage page)
    {
        foreach (var row in page.Top)
            Console.WriteLine($"board {row.Rank} {row.DisplayName} {row.BestScore}");
        Console.WriteLine($"board players {page.Players}");
        inner.ShowLeaderboard(page);
    }

    public void ShowAd(float seconds, Action<bool> finished) => inner.ShowAd(seconds, finished);
}
