namespace Thunk.Platform;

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
