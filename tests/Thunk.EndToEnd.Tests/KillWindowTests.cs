using System.Globalization;
using System.Text.Json;

namespace Thunk.EndToEnd.Tests;

/// <summary>
/// A window run killed outright (SIGKILL: no handler, no final write) while a player taps keeps a session replay that
/// plays back headless to within a second of the kill. The kill lands at a random moment of a seeded generator
/// (THUNK_KILL_SEED picks another seed); bench/kill-soak.sh runs the long version.
/// </summary>
public sealed class KillWindowTests(Xunit.Abstractions.ITestOutputHelper log) : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-kill-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    [PointerFact]
    public void AKilledWindowRunKeepsAReplayThatPlaysToWithinASecondOfTheKill()
    {
        int seed = int.TryParse(Environment.GetEnvironmentVariable("THUNK_KILL_SEED"), CultureInfo.InvariantCulture, out int s) ? s : 21;
        var random = new Random(seed);
        for (int run = 1; run <= 2; run++)
        {
            int killAfterMs = random.Next(5_000, 15_001);
            string data = Path.Combine(Folder, $"data{run}");
            var kill = KillInWindow(data, killAfterMs);
            string where = $"seed {seed}, run {run}, kill {killAfterMs} ms after the replay was made\n{kill}";
            Assert.True(kill.Output.Contains("game ended with 137", StringComparison.Ordinal), where);
            double killedAt = Seconds(kill.Output, "killed after ms ") / 1000.0;

            string replay = Path.Combine(data, "last-session.replay");
            var (frames, covered) = WholeFrames(File.ReadAllBytes(replay));
            var played = PlayHeadless(replay);
            Assert.True(played.ExitCode == 0, where + "\nplayback: " + played);
            using var dump = JsonDocument.Parse(played.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
            long reached = dump.RootElement.GetProperty("frame").GetInt64();
            string measured = $"{where}\nkilled at {killedAt:0.000} s; the replay plays {reached} frames of {frames} whole lines, {covered:0.000} s of play";

            log.WriteLine(measured);

            // Every whole frame line is played, and those frames cover all but the last second before the kill.
            Assert.True(reached == frames, measured);
            Assert.True(killedAt - covered <= 1.0, measured);
            // Nor more than was played: the frames' own times are the window's clock, begun as the replay was made.
            Assert.True(covered <= killedAt + 0.25, measured);
        }
    }

    /// <summary>
    /// Starts a window run on its own data folder, taps a throw every 0.3 s and SIGKILLs it <paramref name="killAfterMs"/>
    /// after its session replay appeared (made just before the start scene loads and the first frame runs); says how long
    /// after that the kill came.
    /// </summary>
    private static GameProcess.Result KillInWindow(string data, int killAfterMs) =>
        GameProcess.RunScriptInWindow($$"""
            now() { echo $(( $(date +%s%N) / 1000000 )); }
            dotnet "$GAME_DLL" --scene Tamsel --data-dir "{{data}}" --window 540x960 &
            game=$!
            i=0
            while [ ! -e "{{data}}/last-session.replay" ]; do
                i=$((i + 1)); [ $i -lt 6000 ] || { echo "no session replay was made" >&2; kill $game; exit 3; }
                sleep 0.005
            done
            start=$(now)
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            while [ $(( $(now) - start )) -lt {{killAfterMs - 400}} ]; do
                xdotool mousemove --window "$window" 270 620 mousedown 1 sleep 0.1 mouseup 1 sleep 0.2
            done
            left=$(( {{killAfterMs}} - ($(now) - start) ))
            [ $left -le 0 ] || sleep $(printf '%d.%03d' $((left / 1000)) $((left % 1000)))
            killed=$(now)
            kill -KILL $game
            wait $game
            echo "game ended with $?"
            echo "killed after ms $((killed - start))"
            """, TimeSpan.FromSeconds(90));

    private static double Seconds(string output, string label)
    {
        int at = output.IndexOf(label, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no \"{label}\" in: {output}");
        int end = output.IndexOf('\n', at);
        return double.Parse(output.AsSpan(at + label.Length, (end < 0 ? output.Length : end) - at - label.Length), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The whole frame lines after the header (a line cut by the kill is not one) and the seconds of play they cover: each
    /// line starts with its frame's unscaled time, or "=" for the time of the frame before.
    /// </summary>
    internal static (long Frames, double Seconds) WholeFrames(byte[] replay)
    {
        string text = System.Text.Encoding.ASCII.GetString(replay);
        int last = text.LastIndexOf('\n');
        Assert.True(last > 0, $"the replay has no whole line ({replay.Length} bytes)");
        var lines = text[..last].Split('\n');
        long frames = 0;
        double seconds = 0, delta = 0;
        foreach (var line in lines.Skip(1))
        {
            string time = line.Split(' ', 2)[0];
            if (time != "=")
                delta = double.Parse(time, CultureInfo.InvariantCulture);
            seconds += delta;
            frames++;
        }
        return (frames, seconds);
    }

    private GameProcess.Result PlayHeadless(string replay)
    {
        string script = Path.Combine(Folder, "dump.thunk");
        File.WriteAllText(script, "dump\n");
        return GameProcess.RunHeadless(["--headless", "--replay", replay, "--script", script]);
    }
}
