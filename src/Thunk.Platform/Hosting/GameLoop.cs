namespace Thunk.Platform.Hosting;

/// <summary>
/// The one host loop: runs the engine's frames on a backend, for headless runs, window runs, scripts and tests
/// alike. A frame reads the backend's clock and input, merges input queued by a script, runs the engine's frame on
/// the exact unscaled time the backend measured, has the backend draw it, and lets the stored preferences write
/// behind.
/// </summary>
public sealed class GameLoop
{
    private readonly Queue<InputFrame> queuedInput = new();
    private readonly long? frameLimit;
    private readonly Func<bool>? interrupted;

    public GameLoop(Engine engine, IBackend backend, long? frameLimit = null, Func<bool>? interrupted = null)
    {
        Engine = engine;
        Backend = backend;
        this.frameLimit = frameLimit;
        this.interrupted = interrupted;
    }

    public Engine Engine { get; }

    public IBackend Backend { get; }

    public long FramesRun { get; private set; }

    /// <summary>A frame is running (still true if one stopped on an error).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Sees each frame's time and input before it runs and the engine after (a recorder, a replay's check), or null.</summary>
    public IFrameWatcher? Watcher { get; set; }

    /// <summary>Input frames queued by a script and not yet delivered.</summary>
    public int QueuedInputFrames => queuedInput.Count;

    /// <summary>No more frames will run: the game quit, the window closed, the frame limit was reached, or the run was interrupted.</summary>
    public bool Ended => Engine.QuitRequested || Backend.CloseRequested || FramesRun >= frameLimit || (interrupted?.Invoke() ?? false);

    public string EndReason =>
        interrupted?.Invoke() ?? false ? "the run was interrupted"
        : Engine.QuitRequested ? "the game quit"
        : Backend.CloseRequested ? "the window was closed"
        : FramesRun >= frameLimit ? $"the frame limit of {frameLimit} was reached"
        : "";

    /// <summary>Queues the input of one coming frame; queued frames are delivered one a frame, in order.</summary>
    public void QueueInput(in InputFrame input) => queuedInput.Enqueue(input);

    /// <summary>Runs one frame unless the run has ended; returns whether it ran.</summary>
    public bool RunFrame()
    {
        if (Ended)
            return false;
        InFrame = true;
        double delta = Backend.NextFrame(out var input);
        if (queuedInput.Count > 0)
            input = Merge(input, queuedInput.Dequeue());
        Watcher?.FrameStarting(delta, input);
        Engine.RunFrame(delta, input);
        Watcher?.FrameEnded(Engine);
        Engine.Draw(Backend);
        FramesRun++;
        InFrame = false;
        Engine.Preferences.Tick(Engine.Time.UnscaledTimeExact);
        return true;
    }

    public void RunFrames(long count)
    {
        for (long i = 0; i < count && RunFrame(); i++)
        {
        }
    }

    /// <summary>Runs frames until this many seconds of unscaled time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        // A hair of slack so that 1 s at 60 frames a second is 60 frames despite float frame times.
        double until = Engine.Time.UnscaledTimeExact + seconds - 1e-7;
        while (Engine.Time.UnscaledTimeExact < until && RunFrame())
        {
        }
    }

    public void RunUntilEnded()
    {
        while (RunFrame())
        {
        }
    }

    private static InputFrame Merge(in InputFrame player, in InputFrame scripted) => new()
    {
        PrimaryDown = player.PrimaryDown || scripted.PrimaryDown,
        PrimaryUp = player.PrimaryUp || scripted.PrimaryUp,
        SecondaryDown = player.SecondaryDown || scripted.SecondaryDown,
        EscapeDown = player.EscapeDown || scripted.EscapeDown,
        EscapeUp = player.EscapeUp || scripted.EscapeUp,
        FocusLost = player.FocusLost || scripted.FocusLost,
        WheelDelta = player.WheelDelta + scripted.WheelDelta,
        KeysDown = player.KeysDown | scripted.KeysDown,
        SubmitDown = player.SubmitDown || scripted.SubmitDown,
        Pointer = scripted.Pointer ?? player.Pointer,
    };
}
