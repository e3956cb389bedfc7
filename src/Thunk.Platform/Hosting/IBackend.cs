namespace Thunk.Platform.Hosting;

/// <summary>What runs the engine's frames: a window with a real clock, or the headless simulated clock.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Waits for the next frame and reads what the player did; returns the real seconds since the last frame.</summary>
    double NextFrame(out InputFrame input);

    /// <summary>Draws the frame the engine has just run.</summary>
    void Present(Engine engine);

    /// <summary>The player closed the window.</summary>
    bool CloseRequested { get; }
}
