using System.Text.Json;

namespace Velna.Game.Levels;

/// <summary>A fault in a level file: the line it is on and what is wrong there.</summary>
public sealed class LevelFault(int line, string message) : Exception(message)
{
    /// <summary>The line of the level file (1 for the first), or 0 when the fault is the file's as a whole.</summary>
    public int Line { get; } = line;
}

/// <summary>A member of an object of a level file: its name, the line of the name, its value.</summary>
internal sealed record LevelMember(string Name, int Line, LevelValue Value);

/// <summary>
/// One value of a level file as read, with the line it starts on, so that every fault found in it
/// can name its line. Level files are JSON with comments and trailing commas allowed.
/// </summary>
internal sealed class LevelValue
{
    private LevelValue(JsonTokenType kind, int line)
    {
        Kind = kind;
        Line = line;
    }

    /// <summary>What the value is: an object, an array, a string, a number, true, false or null.</summary>
    public JsonTokenType Kind { get; }

    /// <summary>The line the value starts on (1 for the first).</summary>
    public int Line { get; }

    /// <summary>A number's value.</summary>
    public double Number { get; private set; }

    /// <summary>A string's value.</summary>
    public string Text { get; private set; } = "";

    /// <summary>An object's members in the file's order (name, the line of the name, value).</summary>
    public List<LevelMember> Members { get; } = new();

    /// <summary>An array's items.</summary>
    public List<LevelValue> Items { get; } = new();

    public bool IsObject => Kind == JsonTokenType.StartObject;

    public bool IsArray => Kind == JsonTokenType.StartArray;

    public bool IsNumber => Kind == JsonTokenType.Number;

    public bool IsString => Kind == JsonTokenType.String;

    public bool IsBool => Kind is JsonTokenType.True or JsonTokenType.False;

    /// <summary>The member named <paramref name="name"/> of an object, or null.</summary>
    public LevelValue? this[string name]
    {
        get
        {
            foreach (var m in Members)
            {
                if (m.Name == name) return m.Value;
            }
            return null;
        }
    }

    /// <summary>How a value of this kind is called in a message.</summary>
    public string KindName => Kind switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => $"the text \"{Text}\"",
        JsonTokenType.Number => $"the number {Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        JsonTokenType.True or JsonTokenType.False => Kind == JsonTokenType.True ? "true" : "false",
        _ => "null",
    };

    /// <summary>Reads a whole level file; a file that is not JSON is a fault on the line where it stops being so.</summary>
    public static LevelValue Parse(byte[] utf8)
    {
        var data = utf8.AsSpan();
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        var lines = LineStarts(data);
        var reader = new Utf8JsonReader(data, new JsonReaderOptions
        {
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = 32,
        });
        try
        {
            if (!reader.Read()) throw new LevelFault(1, "the file is empty: a level file is one JSON object");
            var root = Read(ref reader, lines);
            if (reader.Read()) throw new LevelFault(LineOf(lines, reader.TokenStartIndex), "more follows after the level's closing brace");
            return root;
        }
        catch (JsonException ex)
        {
            var message = ex.Message;
            var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new LevelFault((int)(ex.LineNumber ?? 0) + 1, "not valid JSON: " + message.TrimEnd('.', ' '));
        }
    }

    private static LevelValue Read(ref Utf8JsonReader reader, List<int> lines)
    {
        var value = new LevelValue(reader.TokenType, LineOf(lines, reader.TokenStartIndex));
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var name = reader.GetString()!;
                    var line = LineOf(lines, reader.TokenStartIndex);
                    reader.Read();
                    value.Members.Add(new LevelMember(name, line, Read(ref reader, lines)));
                }
                break;
            case JsonTokenType.StartArray:
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) value.Items.Add(Read(ref reader, lines));
                break;
            case JsonTokenType.String:
                value.Text = reader.GetString()!;
                break;
            case JsonTokenType.Number:
                value.Number = reader.GetDouble();
                break;
        }
        return value;
    }

    private static List<int> LineStarts(ReadOnlySpan<byte> data)
    {
        var starts = new List<int> { 0 };
        for (var i = data.IndexOf((byte)'\n'); i >= 0;)
        {
            starts.Add(i + 1);
            var next = data[(i + 1)..].IndexOf((byte)'\n');
            i = next < 0 ? -1 : i + 1 + next;
        }
        return starts;
    }

    private static int LineOf(List<int> starts, long offset)
    {
        var i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
