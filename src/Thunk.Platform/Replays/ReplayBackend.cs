using Thunk.Platform.Hosting;

namespace Thunk.Platform.Replays;

/// <summary>
/// Plays a recording back on another backend: each frame takes the recorded unscaled time and input, while the inner
/// backend still paces and draws the frames (a window to watch it in, or headless). Past the last recorded frame the
/// inner backend's own clock and input take over. As the frame's watcher it checks that the same thing took each
/// press as when it was recorded, and keeps the first difference.
/// </summary>
public sealed class ReplayBackend : IBackend, IFrameWatcher
{
    private readonly IBackend inner;
    private readonly IReadOnlyList<ReplayFrame>? frames;
    private readonly ReplayRecording.ReplayFrames? stream;
    private readonly int count;
    private int next;
    private int running = -1;
    private string? runningTakenBy;

    public ReplayBackend(IBackend inner, IReadOnlyList<ReplayFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(frames);
        this.inner = inner;
        this.frames = frames;
        count = frames.Count;
    }

    /// <summary>Plays <paramref name="recording"/> as it is read, frame by frame.</summary>
    public ReplayBackend(IBackend inner, ReplayRecording recording)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(recording);
        this.inner = inner;
        stream = recording.Play();
        count = recording.FrameCount;
    }

    /// <summary>Recorded frames not yet played.</summary>
    public int FramesLeft => count - next;

    /// <summary>The first frame whose press went elsewhere than when recorded, said in words, or null.</summary>
    public string? Divergence { get; private set; }

    public bool CloseRequested => inner.CloseRequested;

    public double NextFrame(out InputFrame input)
    {
        double live = inner.NextFrame(out var liveInput);
        if (!TryTake(out var frame))
        {
            // Past the last frame, or a file that no longer reads as it did when checked: live from here.
            next = count;
            running = -1;
            input = liveInput;
            return live;
        }
        running = next++;
        runningTakenBy = frame.TakenBy;
        input = frame.Input;
        return frame.UnscaledDelta;
    }

    private bool TryTake(out ReplayFrame frame)
    {
        frame = default;
        if (next >= count)
            return false;
        if (stream is not null)
            return stream.TryNext(out frame);
        frame = frames![next];
        return true;
    }

    public void Present(Engine engine) => inner.Present(engine);

    public void FrameStarting(double unscaledDelta, in InputFrame input)
    {
    }

    public void FrameEnded(Engine engine)
    {
        if (running < 0 || Divergence is not null)
            return;
        string? recorded = runningTakenBy;
        string? now = engine.Presentation.Ui.PressTaker?.SceneObject.Name;
        if (!string.Equals(recorded, now, StringComparison.Ordinal))
            Divergence = $"frame {running + 1}: the press was taken by {Describe(recorded)} when recorded, by {Describe(now)} in this replay";
    }

    /// <summary>The inner backend belongs to whoever made it; there is nothing of this one's own to release.</summary>
    public void Dispose()
    {
    }

    private static string Describe(string? name) => name is null ? "nothing (a gameplay tap or no press)" : $"\"{ReplayHeader.Prefix(name)}\"";
}
