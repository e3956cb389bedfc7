namespace Thunk.Platform.Hosting;

/// <summary>
/// Sees every frame the <see cref="GameLoop"/> runs: its unscaled time and input just before the engine runs it, and
/// the engine just after. A recorder writes frames down; a replay checks them against what was recorded.
/// </summary>
public interface IFrameWatcher
{
    /// <summary>The frame is about to run with this unscaled time and this input (the player's and a script's, merged).</summary>
    void FrameStarting(double unscaledDelta, in InputFrame input);

    /// <summary>The frame has run; not called for a frame that stopped on an error.</summary>
    void FrameEnded(Engine engine);
}
