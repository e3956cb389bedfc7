using System.Diagnostics;

namespace Thunk.EndToEnd.Tests;

/// <summary>The real window game writing where it cannot, or should not: a link planted at a screenshot's name, a full data folder.</summary>
public sealed class HostileFolderWindowTests : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-hostile-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void AScreenshotReplacesALinkAtItsNameAndLeavesTheTargetAlone()
    {
        string target = Path.Combine(Folder, "precious.txt");
        File.WriteAllText(target, "precious");
        string shot = Path.Combine(Folder, "shot.png");
        File.CreateSymbolicLink(shot, target);

        var run = GameProcess.RunInWindow(["--scene", "TestPattern", "--frames", "10", "--screenshot", shot, "--window", "540x960", "--data-dir", Path.Combine(Folder, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Null(new FileInfo(shot).LinkTarget);
        Assert.Equal((540, 960), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
    }

    /// <summary>
    /// Taps in a window on a data folder with no space left: every write there fails, play goes on, the strip over the game
    /// says so, the run exits 0 and the stored preferences are the file it started with, byte for byte. (bench/kill-soak.sh
    /// plays the same for 5 minutes.)
    /// </summary>
    [PointerFact]
    public void AWindowRunOnAFullDataFolderPlaysOnShowsTheNoticeAndKeepsItsPreferences()
    {
        string full = Path.Combine(Folder, "full");
        Directory.CreateDirectory(full);
        if (!Mount(full))
            return;
        try
        {
            string data = Path.Combine(full, "data");
            Directory.CreateDirectory(data);
            byte[] preferences = "{\n  \"AudioMode\": 1,\n  \"CharacterSelected\": 0\n}\n"u8.ToArray();
            File.WriteAllBytes(Path.Combine(data, "preferences.json"), preferences);
            Fill(Path.Combine(full, "filler"));
            string shot = Path.Combine(Folder, "full.png");
            string script = Path.Combine(Folder, "full.thunk");
            File.WriteAllText(script, $"seconds 2\nscreenshot {shot}\nseconds 4\n");

            var run = GameProcess.RunWithPlayer($"--scene Tamsel --data-dir \"{data}\" --script \"{script}\" --window 540x960", """
                while kill -0 $game 2>/dev/null; do
                    xdotool mousemove --window "$window" 270 620 mousedown 1 sleep 0.1 mouseup 1 sleep 0.4 2>/dev/null || true
                done
                """);

            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Equal(preferences, File.ReadAllBytes(Path.Combine(data, "preferences.json")));
            Assert.Contains($"the session replay {data}/last-session.replay could not be written (No space left on device)", run.Errors, StringComparison.Ordinal);
            Assert.Contains($"thunk: preferences not saved to {data}/preferences.json: No space left on device", run.Errors, StringComparison.Ordinal);
            // The notice strip across the top of the window: a deep red, where the game's background is a dark violet.
            var image = PngImage.Load(shot);
            foreach (int x in new[] { 20, 520 })
            {
                var (r, g, b, _) = image[x, 8];
                Assert.True(r > 100 && g < 60 && b < 60, $"no notice strip at ({x}, 8): ({r}, {g}, {b})\n{run}");
            }
        }
        finally
        {
            using var umount = Process.Start("umount", full);
            umount.WaitForExit();
        }
    }

    /// <summary>Writes until the file system has no space left.</summary>
    private static void Fill(string path)
    {
        using var filler = File.Create(path);
        try
        {
            filler.Write(new byte[256 * 1024]);
            filler.Flush();
        }
        catch (IOException)
        {
            // Full now.
        }
    }

    /// <summary>A 64 KiB file system at the folder; false where this user may not mount one.</summary>
    private static bool Mount(string folder)
    {
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder]) { RedirectStandardError = true })!;
            mount.WaitForExit();
            return mount.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
