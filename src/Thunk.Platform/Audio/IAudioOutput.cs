namespace Thunk.Platform;

/// <summary>Where sounds go: a sound card, or a recorder in headless runs.</summary>
public interface IAudioOutput
{
    /// <summary>The one global volume, 0..1, that scales every sound.</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// Plays a clip for a source. <paramref name="restart"/> true: the source's own voice starts the clip from the
    /// beginning, cutting what that voice played; false: a one-shot that overlaps whatever the source plays.
    /// </summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool restart);
}
