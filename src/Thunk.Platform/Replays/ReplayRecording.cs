using System.Globalization;

namespace Thunk.Platform;

/// <summary>A replay read and checked whole: its header and its frames, in order.</summary>
public sealed class ReplayRecording
{
    /// <summary>The largest replay read: some hours of frames in a window, far more headless.</summary>
    public const int MaxBytes = 64 << 20;

    private ReplayRecording(ReplayHeader header, ReplayFrame[] frames)
    {
        Header = header;
        Frames = frames;
    }

    public ReplayHeader Header { get; }

    public IReadOnlyList<ReplayFrame> Frames { get; }

    /// <summary>Reads the replay at <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">It is not a replay, of another version, or a line does not read ("FILE:LINE: …").</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static ReplayRecording Load(string path)
    {
        // Read in bounded chunks, not by the length the file claims: a device such as /dev/zero claims none and never ends.
        var content = new MemoryStream();
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan))
        {
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (content.Length + read > MaxBytes)
                    throw new ReplayFormatException($"{path}: larger than {MaxBytes >> 20} MB, more than a replay this game reads");
                content.Write(chunk, 0, read);
            }
        }
        content.Position = 0;
        using var reader = new StreamReader(content, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: false));
        return Read(reader, path);
    }

    /// <summary>Reads a replay's text; <paramref name="source"/> names it in messages.</summary>
    /// <exception cref="ReplayFormatException">It is not a replay, of another version, or a line does not read.</exception>
    public static ReplayRecording Read(TextReader reader, string source)
    {
        ArgumentNullException.ThrowIfNull(reader);
        string first = reader.ReadLine() ?? throw new ReplayFormatException($"{source}: the file is empty, not a Thunk replay");
        var header = ReplayHeader.Parse(first, $"{source}:1");
        var frames = new List<ReplayFrame>(4096);
        var input = default(InputFrame);
        double delta = double.NaN;
        int number = 1;
        while (reader.ReadLine() is { } line)
        {
            number++;
            string? problem = ReadFrame(line, ref delta, ref input, out string? takenBy);
            if (problem is not null)
                throw new ReplayFormatException($"{source}:{number}: {problem} (frame {frames.Count + 1}: \"{Shorten(line)}\")");
            frames.Add(new ReplayFrame(delta, input, takenBy));
        }
        return new ReplayRecording(header, frames.ToArray());
    }

    /// <summary>Reads one frame line over the frame before it; returns what is wrong with it, or null.</summary>
    private static string? ReadFrame(string line, ref double delta, ref InputFrame input, out string? takenBy)
    {
        takenBy = null;
        if (line.Length == 0)
            return "an empty line where a frame should be";
        var rest = line.AsSpan();
        int space = rest.IndexOf(' ');
        var time = space < 0 ? rest : rest[..space];
        if (time.SequenceEqual("="))
        {
            if (double.IsNaN(delta))
                return "the first frame's time is \"=\" (same as the frame before), but there is no frame before";
        }
        else if (!double.TryParse(time, NumberStyles.Float, CultureInfo.InvariantCulture, out delta) || !double.IsFinite(delta) || delta < 0)
        {
            return $"the frame time \"{time}\" is not a number of seconds 0 or more";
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
                if (equals < 0 || value.IsEmpty || !ReplayLine.TryReadName(value, out string taker))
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

    private static string Shorten(string line) => line.Length <= 60 ? line : line[..57] + "...";
}
