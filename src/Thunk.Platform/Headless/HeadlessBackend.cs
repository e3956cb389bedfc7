using Thunk.Platform.Hosting;

namespace Thunk.Platform.Headless;

/// <summary>No window, no sound: a simulated clock that advances exactly one frame time per frame.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(int frameRate = 60)
    {
        if (frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be positive.");
        FrameTime = 1.0 / frameRate;
    }

    public double FrameTime { get; }

    public bool CloseRequested => false;

    /// <summary>No player: input comes only from what a script queues on the <see cref="GameLoop"/>.</summary>
    public double NextFrame(out InputFrame input)
    {
        input = default;
        return FrameTime;
    }

    public void Present(Engine engine)
    {
    }

    public void Dispose()
    {
    }
}
