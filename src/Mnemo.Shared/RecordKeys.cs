using System.Text.Json;
using Mnemo.Platform.Online;

namespace Mnemo.Shared;

/// <summary>The key rule of a written value: every member name of every object in it is a valid key of the tree.</summary>
public static class RecordKeys
{
    /// <summary>Null for a valid member name, else why it cannot be one.</summary>
    public static string? MemberProblem(string name) =>
        DatabaseKey.Problem(name) is { } problem
            ? $"The value holds the member name \"{name}\", which is not a valid key. {problem}"
            : null;

    /// <summary>Null when every member name in <paramref name="value"/> is a valid key, else the first problem.</summary>
    public static string? ValueProblem(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if ((MemberProblem(member.Name) ?? ValueProblem(member.Value)) is { } problem)
                        return problem;
                }
                return null;
            case JsonValueKind.Array:
                foreach (var element in value.EnumerateArray())
                {
                    if (ValueProblem(element) is { } problem)
                        return problem;
                }
                return null;
            default:
                return null;
        }
    }
}
