using System.Text;

namespace Mnemo.Server.Accounts;

/// <summary>
/// The form in which two display names are compared: names that differ only in letter case or in
/// Unicode compatibility forms are one name, so nobody can take a look-alike of a taken name.
/// </summary>
public static class NameKey
{
    public static string Of(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
}
