using System.Globalization;
using System.Text.RegularExpressions;

namespace Thunk.EndToEnd.Tests;

/// <summary>
/// Input and the window in a real window on a virtual display: presses shorter than a frame, the keyboard on the
/// panels' default buttons, a window that fits a small screen and one that opens as the last run left it. The
/// player's xdotool lines run beside the game's own script, which checks what came of them.
/// </summary>
public sealed partial class InputWindowTests : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-input-");

    private string Folder => temp.Path;

    private string DataDir => Path.Combine(Folder, "data");

    public void Dispose() => temp.Dispose();

    private string Script(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static GameProcess.Result RunWithPlayer(string gameOptions, string player, string screen = GameProcess.Screen) =>
        GameProcess.RunWithPlayer(gameOptions, player, screen: screen);

    [PointerFact]
    public void AnInstantClickAndAQuickKeyTapEachThrowOneKnife()
    {
        // Level 1: four knives; each throw that sticks brings the next one out of the stock.
        var script = Script("throws.thunk", """
            seconds 8
            expect Trunk.Transform.ChildCount == 2
            expect GameController.GameController.knifeCount == 1
            """);
        // No pause between the press and the release: both land between two frames.
        var run = RunWithPlayer($"--scene Tamsel --data-dir \"{DataDir}\" --script \"{script}\" --window 540x960", """
            sleep 3
            xdotool mousemove --window "$window" 270 600 mousedown 1 mouseup 1
            sleep 1.5
            xdotool windowfocus --sync "$window" key space
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [PointerFact]
    public void EnterOnALostLevelRestartsIt()
    {
        var levels = GameProcess.StillFirstLevel(Folder);
        var script = Script("lose.thunk", """
            seconds 0.7
            tap
            seconds 0.6
            tap
            seconds 0.6
            expect RestartButton active
            seconds 9
            expect RestartButton inactive
            expect Trunk.Transform.ChildCount == 0
            expect GameController.GameController.knifeCount == 3
            """);
        var run = RunWithPlayer($"--scene Tamsel --data-dir \"{DataDir}\" --levels \"{levels}\" --script \"{script}\" --window 540x960", """
            sleep 6
            xdotool windowfocus --sync "$window" key Return
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [PointerFact]
    public void EnterDismissesATutorialCard()
    {
        var script = Script("tutorial.thunk", """
            pref set CharacterSelected 4
            load Tamsel
            seconds 1
            expect CanvasUi1 active
            seconds 8
            expect CanvasUi1 inactive
            expect GameController.GameController.Enabled == true
            expect Trunk.Transform.ChildCount == 0
            """);
        var run = RunWithPlayer($"--scene Tamsel --data-dir \"{DataDir}\" --script \"{script}\" --window 540x960", """
            sleep 5
            xdotool windowfocus --sync "$window" key Return
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [DisplayFact]
    public void OnASmallScreenTheFirstWindowShowsTheWholeCanvas()
    {
        var shot = Path.Combine(Folder, "small.png");
        var script = Script("wait.thunk", "seconds 1.2\n");
        var run = GameProcess.RunInWindow(["--scene", "Tamsel", "--data-dir", DataDir, "--script", script, "--screenshot", shot],
            serverArguments: "-screen 0 1366x768x24");
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());

        // Portrait, the canvas's shape, at most 90 % of the screen's 768 pixels.
        var image = PngImage.Load(shot);
        Assert.InRange(image.Height, 600, 691);
        Assert.InRange(image.Width, image.Height * 9 / 16 - 1, image.Height * 9 / 16 + 1);
        float scale = image.Height / 960f;
        int At(float canvas) => (int)MathF.Round(canvas * scale);

        // The bottom of the canvas shows: the waiting knife's blade and the four stock icons at the bottom left.
        int blade = 0;
        for (int x = At(260); x <= At(280); x++)
            blade = Math.Max(blade, Brightness(image, x, At(770)));
        Assert.True(blade > 150, "no blade where the waiting knife should be");
        int marks = 0;
        bool inMark = false;
        for (int y = At(700); y < At(935); y++)
        {
            bool bright = Brightness(image, At(36), y) > 150;
            if (bright && !inMark)
                marks++;
            inMark = bright;
        }
        Assert.Equal(4, marks);
    }

    [PointerFact]
    public void ARelaunchOpensWhereAndAsLargeAsTheLastWindowClosed()
    {
        var shot = Path.Combine(Folder, "again.png");
        var first = Script("first.thunk", "seconds 4\n");
        var second = Script("second.thunk", "seconds 3\n");
        var run = GameProcess.RunScriptInWindow($$"""
            dotnet "$GAME_DLL" --scene Tamsel --data-dir "{{DataDir}}" --script "{{first}}" &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            sleep 1
            xdotool windowsize "$window" 400 720 windowmove "$window" 60 30
            sleep 0.5
            xdotool getwindowgeometry "$window"
            wait $game || exit 1
            dotnet "$GAME_DLL" --scene Tamsel --data-dir "{{DataDir}}" --script "{{second}}" --screenshot "{{shot}}" &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            sleep 1
            xdotool getwindowgeometry "$window"
            wait $game
            """);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), run.ToString());
        var image = PngImage.Load(shot);
        Assert.Equal((400, 720), (image.Width, image.Height));
        // Where the moved window was, and where the next one opened: the same place (a window manager's frame
        // puts the window below and right of the point it was moved to, so the first place is read, not assumed).
        var positions = PositionLine().Matches(run.Output).Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(positions.Count == 2, run.ToString());
        Assert.Equal(positions[0], positions[1]);
        if (!GameProcess.UnderWindowManager)
            Assert.Equal((60, 30), positions[0]);
        Assert.True(File.Exists(Path.Combine(DataDir, "window.json")));
    }

    [GeneratedRegex(@"Position: (-?\d+),(-?\d+)")]
    private static partial Regex PositionLine();

    private static int Brightness(PngImage image, int x, int y)
    {
        var (r, g, b, _) = image[x, y];
        return (r + g + b) / 3;
    }
}
