namespace Thunk.Platform.Replays;

/// <summary>A replay that cannot be played back: not one, of another format version, or with a line that does not read.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
