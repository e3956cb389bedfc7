namespace Thunk.EndToEnd.Tests;

/// <summary>
/// The level menu in a real 800x700 window: the canvas is letterboxed to 393.75x700 from x = 203 (0.729 window
/// pixels a canvas unit). Level 40's button lies off-screen when the menu opens; a drag and two wheel notches
/// bring it into view, and a click on it starts level 40.
/// </summary>
public sealed class MenuWindowTests : IDisposable
{
    private const double Scale = 700.0 / 960.0;
    private const int OriginX = 203;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "thunk-e2e-menu-" + Guid.NewGuid().ToString("N"));

    public MenuWindowTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static string At(double canvasX, double canvasY) =>
        $"{(int)Math.Round(OriginX + canvasX * Scale)} {(int)Math.Round(canvasY * Scale)}";

    [PointerFact]
    public void DragAndWheelBringAnOffScreenLevelIntoViewAndItsClickStartsIt()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // Levels 21 and 40 have been played before: both open, level 1 is played next, so the view opens at the top.
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "21": 1, "40": 1 }""");
        var checks = Path.Combine(folder, "checks.thunk");
        File.WriteAllText(checks, """
            seconds 9
            expect LevelSelect active
            expect LevelText.TextLabel.Text == "        : 40"
            """);

        // Grid cells are 100 units with 16 between, 14 from the content's top; the view starts 150 below the canvas top.
        // The drag starts on level 21 (row 5, canvas 96, 794) and moves 400 up, so it scrolls and must not click 21;
        // two wheel notches scroll 180 more; level 40 (row 9, column 3, content y 1108) then sits at canvas (444, 678).
        string script = $$"""
            dotnet "$GAME_DLL" --data-dir "{{data}}" --script "{{checks}}" --window 800x700 &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            sleep 0.8
            xdotool mousemove --window "$window" {{At(270, 710)}} mousedown 1 sleep 0.15 mouseup 1
            sleep 1.2
            xdotool mousemove --window "$window" {{At(96, 794)}} mousedown 1 sleep 0.15
            for y in 744 694 644 594 544 494 444 394; do xdotool mousemove --window "$window" {{(int)Math.Round(OriginX + 96 * Scale)}} $(( y * 700 / 960 )) sleep 0.05; done
            xdotool sleep 0.15 mouseup 1 sleep 0.3
            xdotool click --window "$window" 5 sleep 0.2 click --window "$window" 5 sleep 0.5
            xdotool mousemove --window "$window" {{At(444, 678)}} sleep 0.3 mousedown 1 sleep 0.15 mouseup 1
            wait $game
            """;
        var run = GameProcess.RunScriptInWindow(script);
        Assert.True(run.ExitCode == 0, run.ToString());
    }
}
