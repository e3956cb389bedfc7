namespace Thunk.Platform;

/// <summary>A sound as mono PCM samples in -1..1, synthesised by the game's own code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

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

/// <summary>An audio source on a scene object: plays its own clip, or a given clip once.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Plays the source's own clip from its start.</summary>
    public void Play()
    {
        if (Clip is not null)
            Engine.Audio.Play(this, Clip, Volume, restart: true);
    }

    /// <summary>Plays a clip once without interrupting what the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
            Engine.Audio.Play(this, clip, Volume * volumeScale, restart: false);
    }
}

/// <summary>A headless audio output: records every play so tests and scripts can see what sounded.</summary>
public sealed class HeadlessAudio : IAudioOutput
{
    private float masterVolume = 1f;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    public List<PlayedSound> Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip, float volume, bool restart) =>
        Played.Add(new PlayedSound(source.Name, clip.Name, volume * masterVolume, restart));
}

/// <summary>One recorded play: which object's source, which clip, the volume heard after the master volume.</summary>
public readonly record struct PlayedSound(string Source, string Clip, float Volume, bool Restart);
