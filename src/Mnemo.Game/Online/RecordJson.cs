using System.Globalization;
using System.Text;
using System.Text.Json;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>The stored form of a <see cref="User"/>: one compact JSON object, members in declaration order.</summary>
public static class RecordJson
{
    public static string Serialize(User user)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("username", user.username);
            w.WriteNumber("usermoney", user.usermoney);
            w.WriteStartArray("skin");
            foreach (var s in user.skin)
                w.WriteBooleanValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>"true" or "false" in any letter case, blanks around ignored.</summary>
    public static bool? ParseBool(string? text)
    {
        var t = text?.Trim();
        if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase))
            return true;
        if (string.Equals(t, "false", StringComparison.OrdinalIgnoreCase))
            return false;
        return null;
    }

    /// <summary>A decimal 32-bit integer: an optional sign and digits, blanks around ignored.</summary>
    public static int? ParseInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : null;

    /// <summary>
    /// Reads a stored record into <paramref name="into"/>. A member that is missing or does not parse
    /// keeps the value of a new record; its name is added to <paramref name="bad"/>.
    /// </summary>
    public static void Load(IDataSnapshot snapshot, User into, string newName, List<string> bad)
    {
        var skins = snapshot.Child("skin");
        // More than five entries is not a record the game wrote; the first five still load.
        if (skins.Children.Skip(5).Any())
            bad.Add("skin");
        for (var i = 0; i < 5; i++)
        {
            var value = ParseBool(skins.Child(i.ToString(CultureInfo.InvariantCulture)).Text);
            if (value is null)
                bad.Add($"skin/{i}");
            into.skin[i] = value ?? i == 0;
        }
        var name = snapshot.Child("username").Text;
        if (string.IsNullOrEmpty(name))
            bad.Add("username");
        into.username = string.IsNullOrEmpty(name) ? newName : name;
        var money = ParseInt(snapshot.Child("usermoney").Text);
        if (money is null)
            bad.Add("usermoney");
        into.usermoney = money ?? SignInOnClick.NewPlayerCoins;
    }

    /// <summary>
    /// True when <paramref name="key"/> names exactly one segment below "users". The store's own key rule
    /// decides, since a reference to any other key throws rather than fails.
    /// </summary>
    public static bool IsSingleKey(string? key) => DatabaseKey.IsValid(key);
}
