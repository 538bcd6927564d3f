namespace Mnemo.Game.Online;

/// <summary>The player record: name, coin balance as last loaded or written, and the five owned skins.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class User
{
    public string username;
    public int usermoney;
    public bool[] skin;

    public User(string username, int usermoney, bool skin1, bool skin2, bool skin3, bool skin4, bool skin5)
    {
        this.username = username;
        this.usermoney = usermoney;
        skin = new[] { skin1, skin2, skin3, skin4, skin5 };
    }
}
