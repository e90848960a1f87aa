using System.Collections;
using System.Buffers;
using System.Globalization;

namespace Velna.Game.Levels;

/// <summary>
/// A scene document as the level builder makes it: objects, lists and values written out as UTF-8
/// JSON once the whole scene is laid. (The library's JSON tree starts its serializer's machinery
/// at the first use, and its writer its escaping tables: together most of a level's first build.)
/// </summary>
public abstract class JNode
{
    /// <summary>Writes the node as JSON.</summary>
    public abstract void WriteTo(JsonOut output);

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

    public override void WriteTo(JsonOut output) => output.Number(Value);
}

/// <summary>A text.</summary>
public sealed class JText(string value) : JNode
{
    public string Value { get; } = value;

    public override void WriteTo(JsonOut output) => output.Text(Value);
}

/// <summary>true or false.</summary>
public sealed class JBool(bool value) : JNode
{
    public bool Value { get; } = value;

    public override void WriteTo(JsonOut output) => output.Raw(Value ? "true"u8 : "false"u8);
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

    public override void WriteTo(JsonOut output)
    {
        output.Raw("{"u8);
        for (var i = 0; i < _members.Count; i++)
        {
            if (i > 0) output.Raw(","u8);
            output.Text(_members[i].Key);
            output.Raw(":"u8);
            _members[i].Value.WriteTo(output);
        }
        output.Raw("}"u8);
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

    public override void WriteTo(JsonOut output)
    {
        output.Raw("["u8);
        for (var i = 0; i < _items.Count; i++)
        {
            if (i > 0) output.Raw(","u8);
            _items[i].WriteTo(output);
        }
        output.Raw("]"u8);
    }

    public IEnumerator<JNode> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// Compact UTF-8 JSON as the scene loader reads it: numbers in their shortest round-trip form,
/// texts with quotes, backslashes and control characters escaped and everything else as it is.
/// </summary>
public sealed class JsonOut
{
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> Written => _buffer.WrittenSpan;

    public void Raw(ReadOnlySpan<byte> bytes) => _buffer.Write(bytes);

    public void Number(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "a scene holds finite numbers only");
        var span = _buffer.GetSpan(32);
        if (!value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture)) throw new InvalidOperationException("a number did not fit");
        _buffer.Advance(written);
    }

    public void Text(string value)
    {
        Raw("\""u8);
        var start = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\') continue;
            Utf8(value.AsSpan(start, i - start));
            if (c == '"') Raw("\\\""u8);
            else if (c == '\\') Raw("\\\\"u8);
            else
            {
                Raw("\\u00"u8);
                const string hex = "0123456789ABCDEF";
                Span<byte> two = [(byte)hex[c >> 4], (byte)hex[c & 15]];
                Raw(two);
            }
            start = i + 1;
        }
        Utf8(value.AsSpan(start));
        Raw("\""u8);
    }

    private void Utf8(ReadOnlySpan<char> chars)
    {
        if (chars.Length == 0) return;
        var span = _buffer.GetSpan(System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length));
        _buffer.Advance(System.Text.Encoding.UTF8.GetBytes(chars, span));
    }
}
