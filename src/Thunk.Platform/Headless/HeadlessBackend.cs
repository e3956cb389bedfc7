namespace Thunk.Platform;

/// <summary>No window, no sound: a simulated clock that advances exactly one frame time per frame.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Queue<InputFrame> queued = new();

    public HeadlessBackend(int frameRate = 60)
    {
        if (frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be positive.");
        FrameTime = 1.0 / frameRate;
    }

    public double FrameTime { get; }

    public bool CloseRequested => false;

    /// <summary>Input for a coming frame, one entry per frame, in order.</summary>
    public void Enqueue(in InputFrame input) => queued.Enqueue(input);

    public double NextFrame(out InputFrame input)
    {
        input = queued.Count > 0 ? queued.Dequeue() : default;
        return FrameTime;
    }

    public void Present(Engine engine)
    {
    }

    public void Dispose()
    {
    }
}
