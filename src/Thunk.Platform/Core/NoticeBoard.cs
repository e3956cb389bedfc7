namespace Thunk.Platform;

/// <summary>
/// Notices of files the game could not write (the log, a replay): each is shown over the game for a few seconds from
/// the frame it is first seen, once. The stored preferences' own notice stays for as long as saving fails and comes first.
/// </summary>
public sealed class NoticeBoard
{
    /// <summary>How long a notice stays up.</summary>
    public const double ShownSeconds = 6.0;

    private readonly List<Entry> watched = new();

    /// <summary>Shows the file's notice once it stops on a failed write.</summary>
    public void Watch(OutputFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        watched.Add(new Entry(file));
    }

    /// <summary>The notice to show at <paramref name="realSeconds"/>, or null. Allocates nothing.</summary>
    public string? NoticeAt(double realSeconds)
    {
        string? shown = null;
        for (int i = 0; i < watched.Count; i++)
        {
            var entry = watched[i];
            if (entry.File.Failure is null)
                continue;
            if (double.IsNaN(entry.Since))
                entry.Since = realSeconds;
            if (realSeconds - entry.Since < ShownSeconds)
                shown ??= entry.File.Notice;
        }
        return shown;
    }

    private sealed class Entry(OutputFile file)
    {
        public OutputFile File { get; } = file;

        public double Since { get; set; } = double.NaN;
    }
}
