/*
 * Turns clips into raylib sounds on first use and plays them through aliases, which share a clip's
 * samples but keep their own playback state. Play takes a clip through SoundOf, then picks its
 * voice: VoiceOf for a restart, FreeOneShotVoice otherwise. The weak tables answer lookups by clip
 * or source, while the lists hold what must be unloaded, so both have to change together. IsReady
 * gates the calls that need the device, and Dispose releases aliases before the sounds they borrow
 * from, then closes the device.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once as a 16-bit PCM sound; each audio
/// source gets a voice of its own (a sound alias) that <c>Play</c> restarts, and one-shots take a free
/// alias from a small pool per clip so they overlap. Without an audio device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int OneShotVoicesPerClip = 6;

    private readonly List<ClipSound> clips = new();
    private readonly List<SourceVoice> voices = new();
    private readonly ConditionalWeakTable<AudioClip, ClipSound> soundOf = new();
    private readonly ConditionalWeakTable<AudioSource, SourceVoice> voiceOf = new();
    private float masterVolume = 1f;
    private int voicesSinceSweep;

    public RaylibAudio()
    {
        NativeDiagnostics.Quiet = true;
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            NativeDiagnostics.Quiet = false;
        }
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
            Console.Error.WriteLine("thunk: no audio device could be opened; the game runs without sound.");
    }

    public bool IsReady { get; private set; }

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            // Math.Clamp passes NaN through, so it is caught first and becomes full volume. The
            // value is kept even when there is no device to apply it to.
            masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (IsReady)
                Raylib.SetMasterVolume(masterVolume);
        }
    }

    /// <summary>Plays counted since start, heard or not: what a test of a silent machine can still check.</summary>
    public int PlayCount { get; private set; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool restart)
    {
        PlayCount++;
        if (!IsReady || clip.Samples.Length == 0)
            return;
        var sound = SoundOf(clip);
        Sound voice;
        if (restart)
        {
            voice = VoiceOf(source, sound);
            // The source's voice may still be sounding from an earlier call, so it is stopped to
            // start over.
            Raylib.StopSound(voice);
        }
        else
        {
            voice = sound.FreeOneShotVoice();
        }
        Raylib.SetSoundVolume(voice, volume);
        Raylib.PlaySound(voice);
    }

    private ClipSound SoundOf(AudioClip clip)
    {
        if (soundOf.TryGetValue(clip, out var cached))
            return cached;
        var pcm = new short[clip.Samples.Length];
        // Clamping first keeps the cast within a short: 1.5 becomes 1 and gives 32767, and -1
        // gives -32767.
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound sound;
        fixed (short* data = pcm)
        {
            // With one channel, the sample count equals the frame count. raylib copies the data
            // while loading, so the array need only stay pinned for this block.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        var created = new ClipSound(sound);
        clips.Add(created);
        soundOf.Add(clip, created);
        return created;
    }

    private Sound VoiceOf(AudioSource source, ClipSound sound)
    {
        if (voiceOf.TryGetValue(source, out var own))
        {
            // An alias is tied to the samples of one clip, so a source that switches clips needs a
            // new one. The old entry must leave both collections, as Add on the table throws for a
            // key already present.
            if (own.Clip == sound)
                return own.Alias;
            Raylib.StopSound(own.Alias);
            Raylib.UnloadSoundAlias(own.Alias);
            voices.Remove(own);
            voiceOf.Remove(source);
        }
        var voice = new SourceVoice(source, sound, Raylib.LoadSoundAlias(sound.Sound));
        voiceOf.Add(source, voice);
        voices.Add(voice);
        // Counts aliases created, replacements included, so reusing a voice costs no sweep; the
        // 32nd creation triggers one.
        if (++voicesSinceSweep >= 32)
            SweepVoices();
        return voice.Alias;
    }

    /// <summary>Frees the voices of sources that are gone (their scenes were replaced).</summary>
    private void SweepVoices()
    {
        voicesSinceSweep = 0;
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            // A destroyed source that is still sounding keeps its voice until a later sweep finds
            // it finished.
            if (v.Source.IsDestroyed && !Raylib.IsSoundPlaying(v.Alias))
            {
                Raylib.UnloadSoundAlias(v.Alias);
                voiceOf.Remove(v.Source);
                voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Also makes a second call do nothing, since IsReady is cleared at the end.
        if (!IsReady)
            return;
        foreach (var v in voices)
            Raylib.UnloadSoundAlias(v.Alias);
        voices.Clear();
        foreach (var c in clips)
            c.Unload();
        clips.Clear();
        voiceOf.Clear();
        soundOf.Clear();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }

    private sealed class ClipSound(Sound sound)
    {
        private readonly Sound[] oneShots = new Sound[OneShotVoicesPerClip];
        /// <summary>
        /// Slots below this count hold loaded aliases; they are filled on demand and stay until
        /// Unload.
        /// </summary>
        private int oneShotCount;
        private int nextOneShot;

        public Sound Sound { get; } = sound;

        public Sound FreeOneShotVoice()
        {
            for (int i = 0; i < oneShotCount; i++)
            {
                if (!Raylib.IsSoundPlaying(oneShots[i]))
                    return oneShots[i];
            }
            if (oneShotCount < oneShots.Length)
            {
                oneShots[oneShotCount] = Raylib.LoadSoundAlias(Sound);
                return oneShots[oneShotCount++];
            }
            // All six are playing, so one is cut short. Slots are taken in rotation, 0 to 5 and
            // then 0 again, without comparing start times.
            var oldest = oneShots[nextOneShot];
            nextOneShot = (nextOneShot + 1) % oneShots.Length;
            return oldest;
        }

        public void Unload()
        {
            for (int i = 0; i < oneShotCount; i++)
                Raylib.UnloadSoundAlias(oneShots[i]);
            Raylib.UnloadSound(Sound);
        }
    }

    private sealed class SourceVoice(AudioSource source, ClipSound clip, Sound alias)
    {
        public AudioSource Source { get; } = source;

        public ClipSound Clip { get; } = clip;

        public Sound Alias { get; } = alias;
    }
}
