using System.Runtime.InteropServices;

namespace Thunk.Platform.Headless;

/// <summary>
/// A headless audio output: records what sounded so tests and scripts can see it, in bounded memory however long
/// the run: the latest plays, the plays of the last frame that had any, and a count of plays per source, clip and
/// volume. It can stand in front of a real output (a window's sound card), passing every play and the volume on,
/// so a window run shows the same sounds as a headless one.
/// </summary>
public sealed class HeadlessAudio : IAudioOutput
{
    /// <summary>Plays <see cref="Played"/> keeps at most; when full, the older half goes.</summary>
    public const int HistoryLength = 256;

    private readonly List<PlayedSound> frameSounds = new(16);
    private readonly Dictionary<(string Source, string Clip, float Volume), int> totals = new();
    private float masterVolume = 1f;
    private readonly IAudioOutput? output;
    private long soundsFrame = -1;

    /// <param name="output">Where the sounds are heard, or null to only record them.</param>
    public HeadlessAudio(IAudioOutput? output = null) => this.output = output;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (output is not null)
                output.MasterVolume = masterVolume;
        }
    }

    /// <summary>The latest plays, oldest first (at most <see cref="HistoryLength"/>); tests may clear it.</summary>
    public List<PlayedSound> Played { get; } = new(HistoryLength);

    /// <summary>Every play since the output was made.</summary>
    public long PlayCount { get; private set; }

    /// <summary>How many plays each source, clip and volume heard had.</summary>
    public IReadOnlyDictionary<(string Source, string Clip, float Volume), int> Totals => totals;

    public void Play(AudioSource source, AudioClip clip, float volume, bool restart)
    {
        output?.Play(source, clip, volume, restart);
        var sound = new PlayedSound(source.Name, clip.Name, volume * masterVolume, restart);
        if (Played.Count >= HistoryLength)
            Played.RemoveRange(0, HistoryLength / 2);
        Played.Add(sound);
        PlayCount++;
        CollectionsMarshal.GetValueRefOrAddDefault(totals, (sound.Source, sound.Clip, sound.Volume), out _)++;

        // A play between frames (a script's click) belongs to the frame before it, the one a dump then shows.
        long frame = source.Engine.Time.FrameCount;
        if (frame != soundsFrame)
        {
            frameSounds.Clear();
            soundsFrame = frame;
        }
        frameSounds.Add(sound);
    }

    /// <summary>The plays of frame <paramref name="frame"/> (a frame count of the engine's clock); empty unless it is the last frame that had any.</summary>
    public IReadOnlyList<PlayedSound> SoundsOf(long frame) => frame == soundsFrame ? frameSounds : [];
}
