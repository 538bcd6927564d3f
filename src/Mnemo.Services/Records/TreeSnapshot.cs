using System.Text.Encodings.Web;
using System.Text.Json;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Records;

/// <summary>A read-only snapshot of a subtree, built from its leaves by <see cref="JsonTree.Snapshot"/>.</summary>
public sealed class TreeSnapshot : IDataSnapshot
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Node? _node;

    internal TreeSnapshot(string key, Node? node)
    {
        Key = key;
        _node = node;
    }

    public string Key { get; }

    public bool Exists => _node is not null;

    public IDataSnapshot Child(string key)
    {
        string? problem = DatabaseKey.Problem(key);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(key));
        Node? child = null;
        _node?.Children?.TryGetValue(key, out child);
        return new TreeSnapshot(key, child);
    }

    public IEnumerable<IDataSnapshot> Children =>
        _node?.Children?.Select(pair => (IDataSnapshot)new TreeSnapshot(pair.Key, pair.Value)) ?? [];

    public string? Text
    {
        get
        {
            if (_node?.Leaf is not { } leaf)
                return null;
            return leaf switch
            {
                "true" => "True",
                "false" => "False",
                _ when leaf.StartsWith('"') => Unquote(leaf),
                _ => leaf, // a number, in its invariant JSON digits
            };
        }
    }

    public string? RawJson
    {
        get
        {
            if (_node is null)
                return null;
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
                Write(writer, _node);
            return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        }
    }

    // A node whose keys are exactly 0, 1, … n-1 goes out as an array, as it came in.
    /// <summary>A stored JSON string literal as its text, read without the serializer and its reflection.</summary>
    private static string? Unquote(string literal)
    {
        var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(literal));
        reader.Read();
        return reader.GetString();
    }

    private static void Write(Utf8JsonWriter writer, Node node)
    {
        if (node.Leaf is not null)
        {
            writer.WriteRawValue(node.Leaf, skipInputValidation: true);
            return;
        }
        var children = node.Children!;
        bool isArray = children.Keys.Select((key, i) => KeyOrder.TryIndex(key, out long index) && index == i).All(same => same);
        if (isArray)
            writer.WriteStartArray();
        else
            writer.WriteStartObject();
        foreach (var (key, child) in children)
        {
            if (!isArray)
                writer.WritePropertyName(key);
            Write(writer, child);
        }
        if (isArray)
            writer.WriteEndArray();
        else
            writer.WriteEndObject();
    }

    /// <summary>One node of the built tree: a leaf's JSON text, or children in key order.</summary>
    internal sealed class Node
    {
        public string? Leaf { get; set; }

        public SortedDictionary<string, Node>? Children { get; private set; }

        public Node ChildOrNew(string key)
        {
            Children ??= new SortedDictionary<string, Node>(KeyOrder.Instance);
            if (!Children.TryGetValue(key, out var child))
                Children[key] = child = new Node();
            return child;
        }
    }
}
