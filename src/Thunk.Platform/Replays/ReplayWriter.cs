using Thunk.Platform.Hosting;

namespace Thunk.Platform.Replays;

/// <summary>
/// Records a run as a replay: the header line, then one line a frame with the frame's unscaled time and input (see
/// README, "Replays"). A frame's line is built in reused buffers and written to the stream's own buffer, so recording
/// allocates nothing per frame. A frame's line is finished when the frame ends, with what took its press; a frame that
/// stops on an error is still written by <see cref="Flush"/>, so the replay reaches the failure.
/// </summary>
public sealed class ReplayWriter : IFrameWatcher, IDisposable
{
    private readonly Stream stream;
    private readonly ReplayLine line = new();
    private byte[] bytes = new byte[512];
    private InputFrame previousInput;
    private double previousDelta = double.NaN;
    private bool pending;
    private bool disposed;

    /// <summary>Writes <paramref name="header"/> at once; the writer owns the stream from here.</summary>
    public ReplayWriter(Stream stream, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        this.stream = stream;
        line.Append(header.ToJson());
        Commit();
    }

    public long FramesWritten { get; private set; }

    public void FrameStarting(double unscaledDelta, in InputFrame input)
    {
        if (pending)
            Commit();
        line.Clear();
        // Most frames of a run last as long as the one before (always, headless): "=" says so in one byte.
        if (unscaledDelta.Equals(previousDelta))
            line.Append('=');
        else
            line.Append(unscaledDelta);
        InputFrameCodec.Write(input, previousInput, line);
        previousInput = input;
        previousDelta = unscaledDelta;
        pending = true;
    }

    public void FrameEnded(Engine engine)
    {
        if (engine.Presentation.Ui.PressTaker is { } taker)
        {
            line.Append(" T=");
            line.AppendName(taker.SceneObject.Name);
        }
        Commit();
        FramesWritten++;
    }

    /// <summary>Writes what is pending, the line of a frame that stopped on an error included, and flushes the stream.</summary>
    public void Flush()
    {
        if (pending)
        {
            Commit();
            FramesWritten++;
        }
        stream.Flush();
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        try
        {
            Flush();
        }
        finally
        {
            stream.Dispose();
        }
    }

    private void Commit()
    {
        line.Append('\n');
        int count = line.CopyAscii(ref bytes);
        stream.Write(bytes, 0, count);
        line.Clear();
        pending = false;
    }
}
