using Thunk.Platform;

namespace Thunk;

/// <summary>
/// Runs the engine's frames on a backend: reads the clock and input, merges input queued by a script,
/// runs the frame, draws it, and lets the stored preferences write behind.
/// </summary>
internal sealed class GameHost
{
    private readonly IBackend backend;
    private readonly Queue<InputFrame> queuedInput = new();
    private readonly long? frameLimit;
    private readonly Func<bool>? interrupted;

    public GameHost(Engine engine, IBackend backend, long? frameLimit = null, Func<bool>? interrupted = null)
    {
        Engine = engine;
        this.backend = backend;
        this.frameLimit = frameLimit;
        this.interrupted = interrupted;
    }

    public Engine Engine { get; }

    public long FramesRun { get; private set; }

    /// <summary>A frame is running (still true if one stopped on an error).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Input frames queued by a script and not yet delivered.</summary>
    public int QueuedInputFrames => queuedInput.Count;

    /// <summary>No more frames will run: the game quit, the window closed, or the frame limit was reached.</summary>
    public bool Ended => Engine.QuitRequested || backend.CloseRequested || FramesRun >= frameLimit || (interrupted?.Invoke() ?? false);

    public string EndReason =>
        interrupted?.Invoke() ?? false ? "the run was interrupted"
        : Engine.QuitRequested ? "the game quit"
        : backend.CloseRequested ? "the window was closed"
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
        double delta = backend.NextFrame(out var input);
        if (queuedInput.Count > 0)
            input = Merge(input, queuedInput.Dequeue());
        Engine.RunFrame(delta, input);
        backend.Present(Engine);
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
        WheelDelta = player.WheelDelta + scripted.WheelDelta,
        KeysDown = player.KeysDown | scripted.KeysDown,
        Pointer = scripted.Pointer ?? player.Pointer,
    };
}
