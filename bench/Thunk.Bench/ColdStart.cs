/*
 * Launches the built executable one run after another, times each from launch to exit and prints
 * the median, fastest and slowest. The display and the executable are checked first, and the runs
 * share a temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Thunk.Bench;

/// <summary>
/// Cold start of the built game: wall time of runs of the executable with <c>--frames 1 --screenshot</c> on the X
/// display in DISPLAY (start Xvfb first), from process start to its exit after the first frame is on screen.
/// </summary>
public static class ColdStart
{
    /// <summary>
    /// Returns 0 after printing the times, 2 when a precondition is missing and 1 when a run fails.
    /// </summary>
    public static int Print(string executable, int runs, TextWriter output)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("cold start: DISPLAY is not set; start Xvfb (Xvfb :99 &) and set DISPLAY=:99");
            return 2;
        }
        if (!File.Exists(executable))
        {
            output.WriteLine($"cold start: no executable at {executable}; build it with dotnet build src/Thunk -c Release");
            return 2;
        }
        var folder = Directory.CreateTempSubdirectory("thunk-cold-");
        try
        {
            var times = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                var start = new ProcessStartInfo(executable) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { "--frames", "1", "--data-dir", folder.FullName, "--screenshot", Path.Combine(folder.FullName, $"first-{i}.png") })
                    start.ArgumentList.Add(a);
                // Started before the process is created, so that creation counts towards the time.
                var clock = Stopwatch.StartNew();
                using var process = Process.Start(start)!;
                // Output is drained before the wait, since a child blocked on a full pipe would
                // not exit.
                process.StandardOutput.ReadToEnd();
                string err = process.StandardError.ReadToEnd();
                process.WaitForExit();
                clock.Stop();
                // One failed run ends the measurement, and the times gathered so far are not
                // printed.
                if (process.ExitCode != 0)
                {
                    output.WriteLine($"cold start: run {i + 1} exited with {process.ExitCode}: {err}");
                    return 1;
                }
                times.Add(clock.Elapsed.TotalSeconds);
            }
            times.Sort();
            // For an even count this takes the upper middle: of 4 sorted times, index 2, the
            // third.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cold start, {runs} runs: median {times[times.Count / 2]:F3} s (min {times[0]:F3} s, max {times[^1]:F3} s)"));
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
