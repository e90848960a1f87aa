using System.Collections;
using System.Text.Json;

namespace Velna.Game.Levels;

/// <summary>
/// A scene document as the level builder makes it: objects, lists and values written out with a
/// <see cref="Utf8JsonWriter"/> once the whole scene is laid. (The library's own JSON tree starts
/// its serializer's machinery at the first use, which was a third of a level's first load.)
/// </summary>
public abstract class JNode
{
    /// <summary>Writes the node as JSON.</summary>
    public abstract void WriteTo(Utf8JsonWriter writer);

    public static implicit operator JNode(double value) => new JNumber(value);

    public static implicit operator JNode(string value) => new JText(value);

    public static implicit operator JNode(bool value) => new JBool(value);

    /// <summary>The number a number node holds.</summary>
    public static explicit operator double(JNode node) => node is JNumber n ? n.Value : throw new InvalidCastException("not a number");
}

/// <summary>A number.</summary>
public sealed class JNumber(double value) : JNode
{
    public double Value { get; } = value;

    public override void WriteTo(Utf8JsonWriter writer) => writer.WriteNumberValue(Value);
}

/// <summary>A text.</summary>
public sealed class JText(string value) : JNode
{
    public string Value { get; } = value;

    public override void WriteTo(Utf8JsonWriter writer) => writer.WriteStringValue(Value);
}

/// <summary>true or false.</summary>
public sealed class JBool(bool value) : JNode
{
    public bool Value { get; } = value;

    public override void WriteTo(Utf8JsonWriter writer) => writer.WriteBooleanValue(Value);
}

/// <summary>An object: members in the order they were first set.</summary>
public sealed class JObject : JNode, IEnumerable<KeyValuePair<string, JNode>>
{
    private readonly List<KeyValuePair<string, JNode>> _members = new();

    /// <summary>The member named <paramref name="key"/> (null when there is none); setting replaces it in its place or adds it at the end.</summary>
    public JNode? this[string key]
    {
        get
        {
            foreach (var m in _members)
            {
                if (m.Key == key) return m.Value;
            }
            return null;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (var i = 0; i < _members.Count; i++)
            {
                if (_members[i].Key != key) continue;
                _members[i] = new(key, value);
                return;
            }
            _members.Add(new(key, value));
        }
    }

    public override void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var m in _members)
        {
            writer.WritePropertyName(m.Key);
            m.Value.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    public IEnumerator<KeyValuePair<string, JNode>> GetEnumerator() => _members.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A list.</summary>
public sealed class JArray : JNode, IEnumerable<JNode>
{
    private readonly List<JNode> _items = new();

    /// <summary>An empty list.</summary>
    public JArray()
    {
    }

    /// <summary>A list of <paramref name="items"/>.</summary>
    public JArray(params JNode[] items) => _items.AddRange(items);

    public int Count => _items.Count;

    public JNode this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public void Add(JNode item) => _items.Add(item);

    public override void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartArray();
        foreach (var item in _items) item.WriteTo(writer);
        writer.WriteEndArray();
    }

    public IEnumerator<JNode> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
