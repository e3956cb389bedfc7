using System.Globalization;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Thunk.Platform.Replays;

/// <summary>
/// A replay, checked whole when it is read and played back as a stream: its header is kept, its frames are read again
/// from the file as they play, so a replay of any length takes the memory of a line. A last line that is not whole
/// (a game killed while writing it) is left out: the replay plays up to its last whole frame.
/// </summary>
public sealed class ReplayRecording : IDisposable
{
    /// <summary>The longest line read: a header holds the stored preferences, a frame line a few dozen bytes.</summary>
    public const int MaxLineBytes = 2 << 20;

    private readonly Reader source;
    private readonly long framesStart;

    private ReplayRecording(Reader source, ReplayHeader header, long framesStart, int frameCount, bool cutShort)
    {
        this.source = source;
        Header = header;
        this.framesStart = framesStart;
        FrameCount = frameCount;
        CutShort = cutShort;
    }

    /// <summary>Reads bytes of the replay at an offset; returns how many, 0 at its end.</summary>
    private delegate int Reader(long offset, Span<byte> into);

    public ReplayHeader Header { get; }

    public int FrameCount { get; }

    /// <summary>The last line was not whole and is not played.</summary>
    public bool CutShort { get; }

    private SafeFileHandle? File { get; set; }

    /// <summary>Reads and checks the replay at <paramref name="path"/>, a regular file (a FIFO or a device is refused without waiting).</summary>
    /// <exception cref="ReplayFormatException">It is not a replay, of another version, or a line does not read ("FILE:LINE: …").</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static ReplayRecording Load(string path)
    {
        var handle = OpenRegular(path);
        try
        {
            var replay = Scan((offset, into) => RandomAccess.Read(handle, into, offset), path);
            replay.File = handle;
            return replay;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>Reads a replay's text; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="ReplayFormatException">It is not a replay, of another version, or a line does not read.</exception>
    public static ReplayRecording Read(TextReader reader, string source)
    {
        ArgumentNullException.ThrowIfNull(reader);
        byte[] bytes = Encoding.UTF8.GetBytes(reader.ReadToEnd());
        return Scan((offset, into) =>
        {
            int count = (int)Math.Clamp(bytes.Length - offset, 0, into.Length);
            bytes.AsSpan((int)offset, count).CopyTo(into);
            return count;
        }, source);
    }

    /// <summary>The frames in order, read as they are asked for.</summary>
    public ReplayFrames Play() => new(new LineReader(source, framesStart), FrameCount);

    /// <summary>All frames at once, for a short replay.</summary>
    public IReadOnlyList<ReplayFrame> ReadAll()
    {
        var frames = new List<ReplayFrame>(FrameCount);
        var play = Play();
        while (play.TryNext(out var frame))
            frames.Add(frame);
        return frames;
    }

    public void Dispose() => File?.Dispose();

    private static SafeFileHandle OpenRegular(string path) => RegularFiles.Open(path);

    private static ReplayRecording Scan(Reader source, string name)
    {
        var lines = new LineReader(source, 0);
        var state = lines.Next();
        if (state == LineState.End)
            throw new ReplayFormatException($"{name}: the file is empty, not a Thunk replay");
        if (state == LineState.TooLong)
            throw new ReplayFormatException($"{name}:1: not a Thunk replay: the first line is longer than {MaxLineBytes >> 20} MB");
        var header = ReplayHeader.Parse(Encoding.UTF8.GetString(lines.Bytes), $"{name}:1");
        long framesStart = lines.Offset;
        var input = default(InputFrame);
        double delta = double.NaN;
        int count = 0;
        int number = 1;
        bool cutShort = false;
        var names = new NameCache();
        while ((state = lines.Next()) != LineState.End)
        {
            number++;
            if (state == LineState.TooLong)
                throw new ReplayFormatException($"{name}:{number}: a line longer than {MaxLineBytes >> 20} MB where a frame should be (frame {count + 1})");
            if (state == LineState.Cut)
            {
                cutShort = true;
                break;
            }
            string? problem = ReadFrame(lines.Chars, ref delta, ref input, names, out _);
            if (problem is not null)
                throw new ReplayFormatException($"{name}:{number}: {problem} (frame {count + 1}: \"{Shorten(lines.Chars)}\")");
            count++;
        }
        return new ReplayRecording(source, header, framesStart, count, cutShort);
    }

    /// <summary>Reads one frame line over the frame before it; returns what is wrong with it, or null.</summary>
    private static string? ReadFrame(ReadOnlySpan<char> line, ref double delta, ref InputFrame input, NameCache names, out string? takenBy)
    {
        takenBy = null;
        if (line.Length == 0)
            return "an empty line where a frame should be";
        var rest = line;
        int space = rest.IndexOf(' ');
        var time = space < 0 ? rest : rest[..space];
        if (time.SequenceEqual("="))
        {
            if (double.IsNaN(delta))
                return "the first frame's time is \"=\" (same as the frame before), but there is no frame before";
        }
        else if (!double.TryParse(time, NumberStyles.Float, CultureInfo.InvariantCulture, out delta) || !double.IsFinite(delta) || delta < 0)
        {
            return $"the frame time \"{Shorten(time)}\" is not a number of seconds 0 or more";
        }

        var frame = InputFrameCodec.CarryOver(input);
        rest = space < 0 ? default : rest[(space + 1)..];
        while (!rest.IsEmpty)
        {
            space = rest.IndexOf(' ');
            var token = space < 0 ? rest : rest[..space];
            rest = space < 0 ? default : rest[(space + 1)..];
            if (token.IsEmpty)
                return "two spaces in a row";
            int equals = token.IndexOf('=');
            var name = equals < 0 ? token : token[..equals];
            var value = equals < 0 ? default : token[(equals + 1)..];
            if (name.SequenceEqual("T"))
            {
                if (equals < 0 || value.IsEmpty || names.Read(value) is not { } taker)
                    return "\"T\" needs the name of what took the press: T=NAME";
                takenBy = taker;
                continue;
            }
            string? problem = InputFrameCodec.Read(name, value, equals >= 0, ref frame);
            if (problem is not null)
                return problem;
        }
        input = frame;
        return null;
    }

    private static string Shorten(ReadOnlySpan<char> text) => text.Length <= 60 ? text.ToString() : string.Concat(text[..57], "...");

    private enum LineState
    {
        Whole,
        Cut,
        TooLong,
        End,
    }

    /// <summary>Names read back from their escaped text, each once: a replay plays without a string a press.</summary>
    private sealed class NameCache
    {
        private const int MaxNames = 256;
        private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);

        public string? Read(ReadOnlySpan<char> escaped)
        {
            var lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(escaped, out string? known))
                return known;
            if (!ReplayLine.TryReadName(escaped, out string name))
                return null;
            if (names.Count < MaxNames)
                names[escaped.ToString()] = name;
            return name;
        }
    }

    /// <summary>Lines read from an offset on, in a buffer that grows to the longest line and no further.</summary>
    private sealed class LineReader(Reader source, long offset)
    {
        private byte[] buffer = new byte[16 * 1024];
        private char[] chars = new char[256];
        private int start;
        private int end;
        private int lineLength;
        private bool ended;
        private long readTo = offset;

        /// <summary>Where the line after the current one starts.</summary>
        public long Offset { get; private set; } = offset;

        public ReadOnlySpan<byte> Bytes => buffer.AsSpan(LineStart, lineLength);

        /// <summary>The current line, byte for char (a replay's frames are ASCII).</summary>
        public ReadOnlySpan<char> Chars => chars.AsSpan(0, lineLength);

        private int LineStart { get; set; }

        public LineState Next()
        {
            int searched = 0;
            while (true)
            {
                int newline = buffer.AsSpan(start + searched, end - start - searched).IndexOf((byte)'\n');
                if (newline >= 0)
                {
                    int length = searched + newline;
                    Take(length, length + 1);
                    return LineState.Whole;
                }
                searched = end - start;
                if (ended)
                {
                    if (end == start)
                        return LineState.End;
                    Take(end - start, end - start);
                    return LineState.Cut;
                }
                if (end - start >= MaxLineBytes)
                    return LineState.TooLong;
                if (start > 0)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
                if (end == buffer.Length)
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxLineBytes + 1));
                int read = source(readTo, buffer.AsSpan(end));
                if (read == 0)
                    ended = true;
                end += read;
                readTo += read;
            }
        }

        private void Take(int length, int consumed)
        {
            LineStart = start;
            lineLength = length > 0 && buffer[start + length - 1] == '\r' ? length - 1 : length;
            if (chars.Length < lineLength)
                chars = new char[Math.Max(lineLength, chars.Length * 2)];
            for (int i = 0; i < lineLength; i++)
                chars[i] = (char)buffer[start + i];
            start += consumed;
            Offset += consumed;
        }
    }

    /// <summary>A replay's frames played in order, read from its file as they are asked for.</summary>
    public sealed class ReplayFrames
    {
        private readonly LineReader lines;
        private readonly NameCache names = new();
        private InputFrame input;
        private double delta = double.NaN;
        private int left;

        internal ReplayFrames(object lines, int count)
        {
            this.lines = (LineReader)lines;
            left = count;
            Count = count;
        }

        public int Count { get; }

        /// <summary>The next frame; false past the last (or when the file no longer reads as it did).</summary>
        public bool TryNext(out ReplayFrame frame)
        {
            frame = default;
            if (left <= 0)
                return false;
            try
            {
                if (lines.Next() != LineState.Whole || ReadFrame(lines.Chars, ref delta, ref input, names, out string? takenBy) is not null)
                {
                    left = 0;
                    return false;
                }
                left--;
                frame = new ReplayFrame(delta, input, takenBy);
                return true;
            }
            catch (IOException)
            {
                left = 0;
                return false;
            }
        }
    }
}
