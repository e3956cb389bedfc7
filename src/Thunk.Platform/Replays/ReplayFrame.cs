namespace Thunk.Platform.Replays;

/// <summary>One recorded frame: its unscaled time, its input, and the name of what took its primary press (null for nothing).</summary>
public readonly record struct ReplayFrame(double UnscaledDelta, InputFrame Input, string? TakenBy);
