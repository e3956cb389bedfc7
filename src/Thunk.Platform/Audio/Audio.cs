namespace Thunk.Platform;

/// <summary>A sound as mono PCM samples in -1..1, synthesised by the game's own code.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}' needs a positive sample rate.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>What the backend keeps for this clip (its uploaded sound); only the backend reads it.</summary>
    internal object? PlaybackCache { get; set; }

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

/// <summary>
/// An audio source on a scene object: plays its own clip from the start (cutting its previous play of
/// it), or a given clip once over whatever it plays. A switched-off source, or one on an inactive
/// object, stays silent. Every sound is scaled by the output's master volume.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>What the backend keeps for this source (its own voice); only the backend reads it.</summary>
    internal object? VoiceCache { get; set; }

    /// <summary>Plays the source's own clip from its start.</summary>
    public void Play()
    {
        if (Clip is not null && IsActiveAndEnabled)
            Engine.Audio.Play(this, Clip, volume, restart: true);
    }

    /// <summary>Plays a clip once without interrupting what the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null && IsActiveAndEnabled)
            Engine.Audio.Play(this, clip, Math.Clamp(volume * volumeScale, 0f, 1f), restart: false);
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
