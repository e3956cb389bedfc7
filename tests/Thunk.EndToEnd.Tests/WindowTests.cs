using System.Text;
using Thunk.Platform;

namespace Thunk.EndToEnd.Tests;

/// <summary>
/// The real game in a window on a virtual display, checked through its screenshots: the test-pattern
/// scene puts known colours in known places (one world unit is 100 canvas pixels, the world origin at
/// the canvas centre (270, 480)).
/// </summary>
public sealed class WindowTests : IDisposable
{
    private const int Tolerance = 8;

    private readonly TempFolder temp = new("thunk-e2e-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    private static readonly (string What, int X, int Y, Colour Expected)[] PortraitPoints =
    [
        ("background between the squares", 270, 380, TestPatternScene.Background),
        ("background at the left edge", 5, 600, TestPatternScene.Background),
        ("red square centre", 120, 280, TestPatternScene.Red),
        ("green square centre", 420, 280, TestPatternScene.Green),
        ("blue square, left half", 245, 480, TestPatternScene.Blue),
        ("yellow over blue (higher sorting order)", 295, 480, TestPatternScene.Yellow),
        ("yellow square, right part", 350, 480, TestPatternScene.Yellow),
        ("switched-off renderer shows background", 270, 730, TestPatternScene.Background),
        ("bottom-left anchored image", 70, 910, TestPatternScene.Magenta),
        ("top-right anchored panel", 340, 40, TestPatternScene.PanelWhite),
        ("square centred in the panel", 420, 70, TestPatternScene.Cyan),
        ("panel around the inner square", 390, 70, TestPatternScene.PanelWhite),
        ("button before any click", 460, 910, TestPatternScene.ButtonIdle),
    ];

    [DisplayFact]
    public void TestPatternDrawsWorldAndInterfaceWhereTheSceneSaysAndKeepsStdoutClean()
    {
        var shot = Path.Combine(Folder, "pattern.png");
        var run = GameProcess.RunInWindow(["--scene", "TestPattern", "--frames", "10", "--screenshot", shot, "--window", "540x960"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "No screenshot was written.\n" + run);
        Assert.DoesNotContain("INFO:", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING:", run.Output, StringComparison.Ordinal);
        // The machine has a TrueType font (CI installs one): the font made ready while the window opened is used.
        Assert.DoesNotContain("no TrueType font", run.Errors, StringComparison.Ordinal);

        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        AssertPoints(image, PortraitPoints, (x, y) => (x, y));

        // The label: white glyphs inside its rectangle (x 70..470, y 680..760 from the top), not a filled box.
        int bright = 0, total = 0;
        for (int y = 680; y < 760; y++)
        {
            for (int x = 70; x < 470; x++)
            {
                var (r, g, b, _) = image[x, y];
                total++;
                if (r > 200 && g > 200 && b > 200)
                    bright++;
            }
        }
        Assert.InRange(bright, 300, total / 3);
    }

    [DisplayFact]
    public void WideWindowLetterboxesThePortraitCanvasInTheDimmedBackdrop()
    {
        var shot = Path.Combine(Folder, "wide.png");
        var run = GameProcess.RunInWindow(["--scene", "TestPattern", "--frames", "10", "--screenshot", shot, "--window", "800x600"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());

        var image = PngImage.Load(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // 600 / 960 = 0.625 window pixels per canvas pixel; the canvas starts at x = (800 - 337.5) / 2.
        const float scale = 0.625f;
        const float left = 231f;
        (int, int) ToWindow(int x, int y) => ((int)MathF.Round(left + x * scale), (int)MathF.Round(y * scale));
        AssertPoints(image, PortraitPoints, ToWindow);
        // Beside the canvas: the game's backdrop, dimmed, not black bars.
        foreach (var (what, x) in (ReadOnlySpan<(string, int)>)[("left of the canvas", 100), ("right of the canvas", 700)])
        {
            var (r, g, b, _) = image[x, 300];
            Assert.True(r + g + b > 30 && Math.Max(r, Math.Max(g, b)) < 0.7f * 255f && b >= g, $"{what}: ({r}, {g}, {b}) is not the dimmed backdrop");
        }
    }

    [PointerFact]
    public void ScriptedClickOnTheButtonReachesItThroughTheLetterbox()
    {
        var shot = Path.Combine(Folder, "click.png");
        // The button's centre is canvas (460, 910); in a 600x800 window the canvas is 450x800 from x = 75, so (458, 758).
        const string script = """
            dotnet "$GAME_DLL" --scene TestPattern --frames 500 --screenshot "$SHOT" --window 600x800 &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            sleep 0.5
            xdotool mousemove --window "$window" 458 758 mousedown 1 sleep 0.2 mouseup 1
            wait $game
            """;
        var run = GameProcess.RunScriptInWindow(script.Replace("$SHOT", shot, StringComparison.Ordinal));
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var image = PngImage.Load(shot);
        AssertPoints(image, [("button after the click", 458, 758, TestPatternScene.ButtonClicked)], (x, y) => (x, y));
    }

    [DisplayFact]
    public void SoundReachesTheAudioDevice()
    {
        var capture = Path.Combine(Folder, "capture.raw");
        var config = Path.Combine(Folder, "asound.conf");
        File.WriteAllText(config, $"pcm.!default {{ type file; slave {{ pcm {{ type null }} }}; file \"{capture}\"; format \"raw\" }}\n");
        var run = GameProcess.RunInWindow(
            ["--scene", "TestPattern", "--frames", "10", "--window", "540x960"],
            new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config, ["PULSE_SERVER"] = "unix:/nonexistent" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("no audio device", run.Errors, StringComparison.Ordinal);
        Assert.True(File.Exists(capture), "The capturing sound device wrote nothing.\n" + run);

        // The scene plays a quarter second of tone at start; silence is all zero bytes.
        long nonZero = 0;
        using (var stream = File.OpenRead(capture))
        {
            var buffer = new byte[1 << 16];
            int read;
            while ((read = stream.Read(buffer)) > 0 && nonZero < 10_000)
            {
                for (int i = 0; i < read; i++)
                {
                    if (buffer[i] != 0)
                        nonZero++;
                }
            }
        }
        Assert.True(nonZero >= 10_000, $"Only {nonZero} non-zero bytes reached the sound device.");
    }

    /// <summary>
    /// An X server resets when its last client leaves, and a connection that lands in the reset fails; a
    /// window that fails so crashes the process inside raylib. The server's audit trail lists every client
    /// coming and going, so the game must never leave it without clients while it starts and runs.
    /// </summary>
    [DisplayFact]
    public void TheDisplayServerKeepsAClientFromTheFirstConnectionToTheExit()
    {
        var log = Path.Combine(Folder, "server.log");
        var run = GameProcess.RunInWindow(["--scene", "TestPattern", "--frames", "10", "--window", "540x960"],
            serverArguments: "-audit 2 " + GameProcess.Screen, serverLog: log, windowManager: false);
        Assert.True(run.ExitCode == 0, run.ToString());

        var trail = File.ReadAllLines(log).Where(l => l.StartsWith("AUDIT:", StringComparison.Ordinal)).ToList();
        var connections = trail.Where(l => l.Contains(" connected", StringComparison.Ordinal)).ToList();
        Assert.True(connections.Count >= 1, "The audit trail shows no client.\n" + string.Join('\n', trail));
        int clients = 0;
        for (int i = 0; i < trail.Count; i++)
        {
            if (trail[i].Contains(" disconnected", StringComparison.Ordinal))
                clients--;
            else if (trail[i].Contains(" connected", StringComparison.Ordinal))
                clients++;
            Assert.True(clients > 0 || i == trail.Count - 1,
                $"The display server was left without clients before the game ended (line {i + 1}):\n" + string.Join('\n', trail));
        }
    }

    private static void AssertPoints(PngImage image, (string What, int X, int Y, Colour Expected)[] points, Func<int, int, (int X, int Y)> place)
    {
        var failures = new StringBuilder();
        foreach (var (what, x, y, expected) in points)
        {
            var (px, py) = place(x, y);
            var (r, g, b, _) = image[px, py];
            int er = ToByte(expected.R), eg = ToByte(expected.G), eb = ToByte(expected.B);
            if (Math.Abs(r - er) > Tolerance || Math.Abs(g - eg) > Tolerance || Math.Abs(b - eb) > Tolerance)
                failures.AppendLine($"{what} at ({px}, {py}): expected ({er}, {eg}, {eb}), found ({r}, {g}, {b})");
        }
        Assert.True(failures.Length == 0, failures.ToString());
    }

    private static int ToByte(float channel) => (int)MathF.Round(channel * 255f);

    /// <summary>
    /// The display server going away under a window run (a remote session dropped, a desktop logging out) ends it as
    /// the window closing would: the stored preferences saved, the session replay kept whole so that it plays back,
    /// one line said, and a code of its own.
    /// </summary>
    [PointerFact]
    public void LosingTheDisplayEndsTheRunAsClosingTheWindowDoes()
    {
        string data = Path.Combine(Folder, "data");
        string script = Path.Combine(Folder, "lost.thunk");
        File.WriteAllText(script, "pref set CharacterSelected 7\nseconds 60\n");
        // The display server is a sibling of this shell, both started by xvfb-run.
        var run = GameProcess.RunScriptInWindow($$"""
            dotnet "$GAME_DLL" --scene Tamsel --data-dir "{{data}}" --script "{{script}}" --window 540x960 &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            sleep 2
            kill "$(pgrep -P "$(ps -o ppid= -p $$ | tr -d ' ')" Xvfb)"
            wait $game
            echo "game ended with $?"
            dotnet "$GAME_DLL" --headless --replay "{{data}}/last-session.replay"
            echo "replay played with $?"
            """);

        Assert.True(run.Output.Contains("game ended with 5", StringComparison.Ordinal), run.ToString());
        Assert.Contains("thunk: the connection to the display was lost after frame ", run.Errors, StringComparison.Ordinal);
        Assert.Contains("replay played with 0", run.Output, StringComparison.Ordinal);
        Assert.Contains("\"CharacterSelected\": 7", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
        Assert.True(File.ReadAllLines(Path.Combine(data, "last-session.replay")).Length > 30, "the replay kept fewer than 30 lines");
    }

    /// <summary>A terminal closing (SIGHUP) ends a run as SIGTERM does: after the current frame, the preferences saved.</summary>
    [DisplayTheory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void ATerminalClosingEndsTheRunAsSigtermDoes(string signal)
    {
        string data = Path.Combine(Folder, "data");
        string script = Path.Combine(Folder, "long.thunk");
        File.WriteAllText(script, "pref set CharacterSelected 4\nframes 100000000\n");
        var run = GameProcess.RunScriptInWindow($$"""
            dotnet "$GAME_DLL" --headless --data-dir "{{data}}" --script "{{script}}" &
            game=$!
            sleep 3
            kill -{{signal}} $game
            wait $game
            echo "ended with $?"
            """);

        Assert.True(run.Output.Contains("ended with 130", StringComparison.Ordinal), run.ToString());
        Assert.Contains("thunk: interrupted after frame ", run.Errors, StringComparison.Ordinal);
        Assert.Contains("\"CharacterSelected\": 4", File.ReadAllText(Path.Combine(data, "preferences.json")), StringComparison.Ordinal);
    }
}
