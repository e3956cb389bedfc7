namespace Thunk.Platform;

/// <summary>
/// An audio source on a scene object: plays its own clip from the start (cutting its previous play of
/// it), or a given clip once over whatever it plays. A switched-off source, or one on an inactive
/// object, stays silent. Every sound is scaled by the player's volume and the output's master volume.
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

    /// <summary>Plays the source's own clip from its start.</summary>
    public void Play()
    {
        if (Clip is not null && IsActiveAndEnabled)
            Engine.Audio.Play(this, Clip, volume * Engine.PlayerVolume, restart: true);
    }

    /// <summary>Plays a clip once without interrupting what the source is playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null && IsActiveAndEnabled)
            Engine.Audio.Play(this, clip, Math.Clamp(volume * volumeScale, 0f, 1f) * Engine.PlayerVolume, restart: false);
    }
}
