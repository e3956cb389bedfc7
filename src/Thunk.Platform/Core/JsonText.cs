using System.Globalization;
using System.Text.Json;

namespace Thunk.Platform;

/// <summary>
/// Finds what a JSON reader accepts but cannot turn into a string: an escaped lone surrogate ("\ud800"),
/// which some JSON writers produce. Reading such a name or text throws, so files from outside are checked
/// with this first and the problem reported like any other.
/// </summary>
public static class JsonText
{
    /// <summary>The first lone surrogate in a name or text, as "line N: ...", or null when there is none.</summary>
    /// <remarks>A syntax error ends the search with null: the parser that reads the document reports it, with its own position.</remarks>
    public static string? FindLoneSurrogate(ReadOnlySpan<byte> utf8, JsonReaderOptions options = default)
    {
        var reader = new Utf8JsonReader(utf8, options);
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.String) || !reader.ValueIsEscaped)
                    continue;
                int unit = LoneSurrogate(reader.ValueSpan);
                if (unit >= 0)
                {
                    string what = reader.TokenType == JsonTokenType.PropertyName ? "a name" : "a text";
                    return $"line {LineOf(utf8, reader.TokenStartIndex)}: {what} holds \\u{unit:x4}, half of a character (a lone surrogate)";
                }
            }
        }
        catch (JsonException)
        {
            return null;
        }
        return null;
    }

    /// <summary>The first escaped UTF-16 surrogate without its partner in a raw JSON string, or -1.</summary>
    private static int LoneSurrogate(ReadOnlySpan<byte> raw)
    {
        int i = 0;
        while (i < raw.Length)
        {
            if (raw[i] != (byte)'\\')
            {
                i++;
                continue;
            }
            if (i + 1 >= raw.Length || raw[i + 1] != (byte)'u')
            {
                i += 2;
                continue;
            }
            int unit = Hex(raw, i + 2);
            i += 6;
            if (unit is >= 0xDC00 and <= 0xDFFF)
                return unit;
            if (unit is < 0xD800 or > 0xDBFF)
                continue;
            int next = i + 1 < raw.Length && raw[i] == (byte)'\\' && raw[i + 1] == (byte)'u' ? Hex(raw, i + 2) : -1;
            if (next is < 0xDC00 or > 0xDFFF)
                return unit;
            i += 6;
        }
        return -1;
    }

    private static int Hex(ReadOnlySpan<byte> raw, int at) =>
        at + 4 <= raw.Length && int.TryParse(raw.Slice(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value) ? value : -1;

    private static int LineOf(ReadOnlySpan<byte> utf8, long index)
    {
        int line = 1;
        for (int i = 0; i < index && i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
                line++;
        }
        return line;
    }
}
