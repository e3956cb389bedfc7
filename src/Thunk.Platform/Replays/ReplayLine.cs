using System.Globalization;
using System.Text;

namespace Thunk.Platform.Replays;

/// <summary>
/// One line of a replay being written, in a buffer kept from line to line so a frame's line allocates nothing. Numbers
/// are written in their shortest form that reads back to the same bits; names are escaped to printable ASCII.
/// </summary>
public sealed class ReplayLine
{
    private char[] chars = new char[256];

    public int Length { get; private set; }

    public ReadOnlySpan<char> Text => chars.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Append(char c)
    {
        Ensure(1);
        chars[Length++] = c;
    }

    public void Append(ReadOnlySpan<char> text)
    {
        Ensure(text.Length);
        text.CopyTo(chars.AsSpan(Length));
        Length += text.Length;
    }

    public void Append(double value)
    {
        Ensure(32);
        value.TryFormat(chars.AsSpan(Length), out int written, default, CultureInfo.InvariantCulture);
        Length += written;
    }

    public void Append(float value)
    {
        Ensure(32);
        value.TryFormat(chars.AsSpan(Length), out int written, default, CultureInfo.InvariantCulture);
        Length += written;
    }

    public void Append(int value)
    {
        Ensure(16);
        value.TryFormat(chars.AsSpan(Length), out int written, default, CultureInfo.InvariantCulture);
        Length += written;
    }

    /// <summary>Appends a name with every byte of its UTF-8 form outside printable ASCII, and '%' and '=', as %XX.</summary>
    public void AppendName(string name)
    {
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            if (rune.Value > ' ' && rune.Value < 0x7f && rune.Value != '%' && rune.Value != '=')
            {
                Append((char)rune.Value);
                continue;
            }
            int count = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < count; i++)
            {
                Append('%');
                Append("0123456789ABCDEF"[utf8[i] >> 4]);
                Append("0123456789ABCDEF"[utf8[i] & 0xF]);
            }
        }
    }

    /// <summary>Reads back a name written by <see cref="AppendName"/>; false when an escape is broken.</summary>
    public static bool TryReadName(ReadOnlySpan<char> text, out string name)
    {
        name = "";
        var bytes = new byte[text.Length];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '%')
            {
                if (i + 2 >= text.Length)
                    return false;
                if (!byte.TryParse(text.Slice(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                    return false;
                bytes[n++] = b;
                i += 2;
            }
            else if (c > ' ' && c < 0x7f && c != '=')
            {
                bytes[n++] = (byte)c;
            }
            else
            {
                return false;
            }
        }
        var utf8 = bytes.AsSpan(0, n);
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            return false;
        name = Encoding.UTF8.GetString(utf8);
        return true;
    }

    /// <summary>Copies the line, all ASCII, into <paramref name="bytes"/>, grown when too short; returns the byte count.</summary>
    public int CopyAscii(ref byte[] bytes)
    {
        if (bytes.Length < Length)
            bytes = new byte[Math.Max(Length, bytes.Length * 2)];
        for (int i = 0; i < Length; i++)
            bytes[i] = (byte)chars[i];
        return Length;
    }

    private void Ensure(int more)
    {
        if (Length + more > chars.Length)
            Array.Resize(ref chars, Math.Max(chars.Length * 2, Length + more));
    }
}
