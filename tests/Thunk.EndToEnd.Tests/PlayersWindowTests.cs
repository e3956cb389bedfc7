namespace Thunk.EndToEnd.Tests;

/// <summary>
/// What a player trips over, in a real window of 540 × 960 (window pixels are canvas pixels): a tap after a loss where
/// the skip used to be, Enter pressed twice on a switch, and the level grid walked by the arrows alone.
/// </summary>
public sealed class PlayersWindowTests : IDisposable
{
    private readonly TempFolder temp = new("thunk-e2e-players-");

    private string Folder => temp.Path;

    public void Dispose() => temp.Dispose();

    private string Script(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Starts the game in a scene with its script in the background, waits for its window and runs the xdotool lines.</summary>
    private GameProcess.Result RunWithPlayer(string scene, string gameScript, string player) =>
        GameProcess.RunScriptInWindow($$"""
            dotnet "$GAME_DLL" --scene {{scene}} --data-dir "{{Path.Combine(Folder, "data")}}" --script "{{gameScript}}" --window 540x960 &
            game=$!
            window=$(timeout 30 xdotool search --sync --onlyvisible --name 'Thunk' | head -n 1)
            [ -n "$window" ] || { echo "the game window did not appear" >&2; kill $game; exit 3; }
            {{player}}
            wait $game
            """, TimeSpan.FromSeconds(120));

    [PointerFact]
    public void ATapWhereTheSkipUsedToBeAfterALossThrowsNothingAndSkipsNothing()
    {
        var lost = Path.Combine(Folder, "lost.png");
        // The second knife, thrown one turn after the first, meets it: the level is lost at about 6.7 s.
        var script = Script("loss.thunk", $"""
            seconds 0.7
            tap
            seconds 6
            tap
            seconds 1
            expect RestartButton active
            screenshot {lost}
            seconds 6
            expect RestartButton active
            expect LevelSelect.LevelSelect.index == 0
            expect Trunk.Transform.ChildCount == 1
            
            """);
        // Taps in the old skip button's rows (canvas y 694..750) while the loss shows, as a player still throwing would.
        var run = RunWithPlayer("Tamsel", script, """
            sleep 10
            for y in 694 722 750; do
              xdotool mousemove --window "$window" 270 $y mousedown 1 sleep 0.15 mouseup 1 sleep 0.4
            done
            """);
        Assert.True(run.ExitCode == 0 && File.Exists(lost), run.ToString());
    }
}
