using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The sound switch: a pair of buttons of which one shows at a time, the stored "AudioMode" (1 off, 2 on) and
/// the master volume. Every scene that holds one starts with sound on: its first activation stores 2.
/// </summary>
public sealed class SoundController : Component, IFrameHandler
{
    /// <summary>True after <see cref="AudioOff"/>, false after <see cref="AudioOn"/>; nothing reads it.</summary>
    public bool audioOff;

    /// <summary>The button shown while sound is off.</summary>
    public SceneObject audioOffbutton = null!;

    /// <summary>The button shown while sound is on.</summary>
    public SceneObject audioOnbutton = null!;

    protected override void OnFirstActivation() => Preferences.SetInt(PrefKeys.AudioMode, 2);

    public void OnFrame()
    {
        if (Preferences.GetInt(PrefKeys.AudioMode) == 1)
        {
            audioOnbutton.SetActive(false);
            audioOffbutton.SetActive(true);
            Engine.Audio.MasterVolume = 0f;
        }
        if (Preferences.GetInt(PrefKeys.AudioMode) == 2)
        {
            audioOnbutton.SetActive(true);
            audioOffbutton.SetActive(false);
            Engine.Audio.MasterVolume = 1f;
        }
    }

    public void AudioOff()
    {
        Engine.Audio.MasterVolume = 0f;
        audioOff = true;
        audioOnbutton.SetActive(false);
        audioOffbutton.SetActive(true);
        Preferences.SetInt(PrefKeys.AudioMode, 1);
    }

    public void AudioOn()
    {
        Engine.Audio.MasterVolume = 1f;
        audioOff = false;
        audioOnbutton.SetActive(true);
        audioOffbutton.SetActive(false);
        Preferences.SetInt(PrefKeys.AudioMode, 2);
    }
}
