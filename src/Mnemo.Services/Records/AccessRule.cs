using Mnemo.Platform.Online;

namespace Mnemo.Services.Records;

/// <summary>
/// Who may touch which path: a signed-in, non-anonymous user may read and write "users/&lt;their id&gt;"
/// and below, and nothing else. Guests, the root, "users" itself and other players' records are refused.
/// </summary>
internal static class AccessRule
{
    public const string Denied = "Permission denied";

    public static bool Allows(CloudUser? user, string path)
    {
        if (user is null || user.IsAnonymous || !DatabaseKey.IsValid(user.UserId))
            return false;
        return JsonTree.IsAtOrBelow(path, JsonTree.Join("users", user.UserId));
    }
}
