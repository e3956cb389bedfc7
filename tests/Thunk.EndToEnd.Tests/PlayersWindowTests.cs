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

    private GameProcess.Result RunWithPlayer(string scene, string gameScript, string player, string more = "") =>
        GameProcess.RunWithPlayer($"--scene {scene} --data-dir \"{Path.Combine(Folder, "data")}\" --script \"{gameScript}\" --window 540x960 {more}", player,
            TimeSpan.FromSeconds(120));

    [PointerFact]
    public void ATapWhereTheSkipUsedToBeAfterALossThrowsNothingAndSkipsNothing()
    {
        var lost = Path.Combine(Folder, "lost.png");
        // Level 1's target stands still here, so the second knife meets the first however the machine's load paces
        // the frames: the level is lost at about 6.7 s.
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
            """, $"--levels \"{GameProcess.StillFirstLevel(Folder)}\"");
        Assert.True(run.ExitCode == 0 && File.Exists(lost), run.ToString());
    }

    [PointerFact]
    public void EnterTwiceOnTheSoundSwitchSwitchesItOffAndOnAndPlaysNothing()
    {
        var script = Script("switch.thunk", """
            seconds 3.2
            pref get AudioMode
            seconds 3
            expect audioOnbutton active
            expect LevelMenu inactive
            expect MainScreen active
            pref get AudioMode
            """);
        // Tab moves the focus from PLAY to the sound switch; the first Enter switches sound off at about 1.8 s, the
        // second, at about 4.6 s, must land on the switch again rather than on PLAY.
        var run = RunWithPlayer("MainScene", script, """
            sleep 1.5
            xdotool key --window "$window" --delay 250 Tab Return
            sleep 2.8
            xdotool key --window "$window" Return
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["1", "2"], run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [PointerFact]
    public void ArrowsAloneReachEveryLevelButtonAndTheLastOneShowsItsRing()
    {
        var ring = Path.Combine(Folder, "ring.png");
        var unlock = new System.Text.StringBuilder();
        for (int level = 1; level <= 144; level++)
            unlock.Append("pref set ").Append(level).Append(" 1\n");
        var script = Script("grid.thunk", unlock + """
            load MainScene
            seconds 45
            expect LevelSelect.LevelSelect.index == 143
            """);
        // Enter opens the level menu on level 1; each row is walked Right to its end and back, then Down to the next.
        var walk = new System.Text.StringBuilder();
        for (int row = 0; row < 36; row++)
        {
            walk.Append(" Right Right Right Right");
            if (row < 35)
                walk.Append(" Left Left Left Down");
        }
        var run = RunWithPlayer("MainScene", script, $$"""
            sleep 2
            xdotool key --window "$window" Return
            sleep 1.5
            xdotool key --window "$window" --delay 60 {{walk}}
            sleep 1
            import -window "$window" "{{ring}}"
            xdotool key --window "$window" Return
            """);
        Assert.True(run.ExitCode == 0 && File.Exists(ring), run.ToString());

        // The ring is drawn gold around the focused button: some of it shows inside the level menu's window.
        var image = PngImage.Load(ring);
        int gold = 0;
        for (int y = 150; y < 920; y++)
        {
            for (int x = 30; x < 510; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 220 && g > 170 && b < 130)
                    gold++;
            }
        }
        Assert.True(gold > 150, $"only {gold} gold pixels of the focus ring in the level menu");
    }

    [PointerFact]
    public void TheVolumeSetOnTheSettingsScreenSurvivesARelaunch()
    {
        var first = Script("first.thunk", """
            seconds 5
            expect SettingsPanel active
            expect VolumeText.TextLabel.Text == "VOLUME 70%"
            """);
        // SETTINGS sits at (270, 830) under PLAY; once the screen shows, its minus at (116, 348), pressed three times.
        var run = RunWithPlayer("MainScene", first, """
            sleep 1.5
            xdotool mousemove --window "$window" 270 830 mousedown 1 sleep 0.15 mouseup 1
            sleep 0.6
            for i in 1 2 3; do
              xdotool mousemove --window "$window" 116 348 mousedown 1 sleep 0.15 mouseup 1 sleep 0.3
            done
            """);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("\"volume\": 70", File.ReadAllText(Path.Combine(Folder, "data", "settings.json")));

        var second = Script("second.thunk", """
            frames 2
            click SettingsButton
            frames 2
            expect VolumeText.TextLabel.Text == "VOLUME 70%"
            seconds 3
            """);
        // The run stays up a few seconds: the player's side waits for the window to show before it goes on.
        var again = RunWithPlayer("MainScene", second, "true");
        Assert.True(again.ExitCode == 0, again.ToString());
    }

    [DisplayFact]
    public void ReducedMotionLeavesTheHeaderKnifeStillAfterAKnifeOnKnifeLoss()
    {
        // Reduced motion is switched on from the pause panel's settings; then the second knife meets the first, and a
        // picture is taken each frame from just after the throw.
        var shots = Enumerable.Range(0, 16).Select(i => Path.Combine(Folder, $"frame{i}.png")).ToArray();
        var script = Script("still.thunk", $"""
            seconds 0.3
            escape
            seconds 0.5
            click SettingsButton
            click MotionButton
            click SettingsDone
            escape
            seconds 0.5
            tap
            seconds 6
            tap
            frames 3
            {string.Join("\n", shots.Select(shot => $"screenshot {shot}\nframes 1"))}
            seconds 0.5
            expect RestartButton active
            """);
        // Level 1's target stands still here, so the second knife meets the first however the machine's load paces the frames.
        var run = GameProcess.RunInWindow(["--scene", "Tamsel", "--data-dir", Path.Combine(Folder, "data"), "--levels", GameProcess.StillFirstLevel(Folder),
            "--script", script, "--window", "540x960"], timeout: TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("\"reducedMotion\": true", File.ReadAllText(Path.Combine(Folder, "data", "settings.json")));

        // The loss dims the play: the pictures taken since are compared where the header knife rests (canvas y 50..76).
        var images = shots.Select(PngImage.Load).ToArray();
        double Shade(PngImage image)
        {
            double sum = 0;
            for (int y = 600; y < 700; y += 4)
            {
                for (int x = 400; x < 500; x += 4)
                    sum += image[x, y].R + image[x, y].G + image[x, y].B;
            }
            return sum;
        }
        double before = images.Max(Shade);
        var lost = images.Where(image => Shade(image) < before * 0.85).ToArray();
        Assert.True(lost.Length >= 3, $"only {lost.Length} of {images.Length} pictures show the loss");
        for (int i = 1; i < lost.Length; i++)
        {
            for (int y = 44; y < 80; y++)
            {
                for (int x = 200; x < 340; x++)
                    Assert.True(lost[0][x, y] == lost[i][x, y], $"picture {i} after the loss differs from the first at ({x}, {y})");
            }
        }
    }
}
