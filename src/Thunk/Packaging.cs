using Thunk.Game.Content.Art;
using Thunk.Platform;

namespace Thunk;

/// <summary>What installing the game asks of the program itself: its version, and its icon files.</summary>
internal static class Packaging
{
    /// <summary>The sizes desktops look for under the hicolor icon theme.</summary>
    public static readonly int[] IconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (options.Version)
            stdout.WriteLine(VersionLine(Replays.GameVersion));
        if (options.IconsDirectory is { } folder)
        {
            try
            {
                Directory.CreateDirectory(folder);
                foreach (int size in IconSizes)
                {
                    string path = Path.Combine(folder, $"thunk-{size}.png");
                    var icon = GameArt.Icon(size);
                    PngWriter.Write(path, icon.Pixels, icon.Width, icon.Height, 4);
                    stdout.WriteLine(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"thunk: --write-icons: cannot write icons into {folder}: {e.Message}");
                return ExitCodes.BadInput;
            }
        }
        return ExitCodes.Done;
    }

    /// <summary>"Thunk 1.0.0 (commit 66f9475)" from a version such as "1.0.0+66f94751ce…".</summary>
    public static string VersionLine(string version)
    {
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
            return $"Thunk {version}";
        string commit = version[(plus + 1)..];
        return $"Thunk {version[..plus]} (commit {(commit.Length > 12 ? commit[..12] : commit)})";
    }
}
