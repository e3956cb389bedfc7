namespace Thunk.Platform.Headless;

/// <summary>One recorded play: which object's source, which clip, the volume heard after the master volume.</summary>
public readonly record struct PlayedSound(string Source, string Clip, float Volume, bool Restart);
