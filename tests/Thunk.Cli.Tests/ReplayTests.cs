/*
 * Records game sessions to a replay file, plays them back through the command line and compares
 * what the two runs print. Most tests call Record, sometimes edit the recorded text or the data
 * folder, then call Replay, which reads the same Recording path; the order matters because Replay
 * has nothing to read until Record has run. Exit codes tell the outcomes apart: 0 for a faithful
 * replay, 1 for one that diverged, 2 for input that was refused and 3 for an error inside the
 * game. The window tests use a fake window and look at the session file that a run keeps by
 * itself.
 */
using System.Globalization;
using System.Text;
using Thunk.Platform;
using Thunk.Platform.Replays;

namespace Thunk.Cli.Tests;

/// <summary>Breaks on the third gameplay tap, with a message that names it.</summary>
internal sealed class Fragile : Component, IFrameHandler
{
    /// <summary>
    /// Belongs to the component that the scene's build step creates, so a replay in the same
    /// process counts from zero again.
    /// </summary>
    public int Taps;

    public void OnFrame()
    {
        // The count moves only on a frame where the press begins, because the && skips the
        // increment otherwise. The increment comes before the comparison, so the third press
        // itself throws.
        if (Input.PrimaryWentDown && ++Taps == 3)
            throw new InvalidOperationException("the third tap broke it");
    }
}

/// <summary>Recording runs of the real game and playing them back through the command line.</summary>
[Collection(RealGame.Collection)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// The closing commands of a script: the dump shows where the game ended, and the preference
    /// list comes last, so tests can read it as the final output line.
    /// </summary>
    private const string End = "dump\npref list\n";

    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Builds a new environment with nothing overridden at each read, so a recording and its replay
    /// share no host object.
    /// </summary>
    private static HostEnvironment Game => new();

    /// <summary>
    /// The one path that Record writes and Replay reads. A second Record in the same test would aim
    /// at the same file.
    /// </summary>
    private string Recording => Path.Combine(cli.Folder, "session.replay");

    /// <summary>
    /// Runs the script headless against the test's data folder while recording it. Extra arguments
    /// go last, and the script has its own file name, so a later Replay does not write over it.
    /// </summary>
    private RunResult Record(string script, params string[] more) =>
        cli.Run(["--headless", "--data-dir", cli.DataDir, "--record", Recording, "--script", cli.WriteScript(script, "record.thunk"), .. more], environment: Game);

    /// <summary>
    /// Plays the recording back headless, without naming a data folder. The input comes from the
    /// recording; the script given here only inspects the result, which by default means the
    /// commands in End.
    /// </summary>
    private RunResult Replay(string script = End, params string[] more) =>
        cli.Run(["--headless", "--replay", Recording, "--script", cli.WriteScript(script, "replay.thunk"), .. more], environment: Game);

    /// <summary>
    /// Random taps, drags, wheel turns, keys, secondary presses and Escape releases on the game from its main menu, in
    /// bursts of 1 to 60 frames, for at least <paramref name="frames"/> frames. Presses keep off the quit button, and
    /// Escape never goes down, so the storm is not cut short by the game quitting.
    /// </summary>
    private static string Storm(int seed, int frames)
    {
        // The fixed seed makes the script repeatable: the same seed and frame count give the same
        // commands on the same runtime.
        var random = new Random(seed);
        var script = new StringBuilder();
        // Draws points on the 540 by 960 canvas until one misses the quit button's area. For
        // example, 270 769 is accepted, while 270 770 is drawn again.
        string Position()
        {
            while (true)
            {
                int x = random.Next(540), y = random.Next(960);
                if (!(x >= 270 && x <= 410 && y >= 770))
                    return $"{x} {y}";
            }
        }
        // Counts frames, not commands, and may overshoot, since a burst is not cut to fit. With
        // 20,000 asked for, a last burst of 60 starting at 19,999 ends at 20,059, which is why the
        // caller checks for at least that many.
        for (int run = 0; run < frames;)
        {
            double pick = random.NextDouble();
            // The arms are tried from the top, so each chance is the gap between neighbouring
            // bounds: 50% taps, 5% each for secondary and escape, 3% each for wheel and key, 2%
            // drags, and the remaining 32% only let frames pass. Reordering the arms would change
            // the mix.
            script.AppendLine(pick switch
            {
                < 0.50 => $"tap {Position()}",
                < 0.55 => "secondary",
                < 0.60 => "escape up",
                < 0.63 => $"wheel {random.Next(-2, 3)}",
                < 0.66 => $"key {(random.Next(4) switch { 0 => "up", 1 => "down", 2 => "pageup", _ => "home" })}",
                < 0.68 => $"drag {Position()} {Position()}",
                _ => "# rest",
            });
            int burst = random.Next(1, 61);
            script.Append(CultureInfo.InvariantCulture, $"frames {burst}\n");
            run += burst;
        }
        return script.Append(End).ToString();
    }

    /// <summary>
    /// The storm's length and the replays of it: 20,000 frames replayed 3 times by default, so the suite stays quick;
    /// THUNK_REPLAY_STORM=full runs the full 100,000 frames replayed 10 times.
    /// </summary>
    private static (int Frames, int Replays) StormSize =>
        Environment.GetEnvironmentVariable("THUNK_REPLAY_STORM") == "full" ? (100_000, 10) : (20_000, 3);

    [Fact]
    public void AnInputStormReplaysToTheSameDumpPreferencesAndLogEveryTime()
    {
        var (frames, replays) = StormSize;
        var recorded = Record(Storm(11, frames));
        Assert.True(recorded.Exit == 0, recorded.Err);
        // End asks for one dump after the storm, so the first dump is the state at the end.
        var dump = recorded.Dumps[0];
        // Without this check a storm that ended after a few frames could still replay identically,
        // and the test would prove very little.
        Assert.True(dump.GetProperty("frame").GetInt64() >= frames, "the storm ended early: " + recorded.Err);
        Assert.Contains("\"CharacterSelected\"", recorded.OutLines[^1]);

        for (int i = 0; i < replays; i++)
        {
            var replayed = Replay();
            Assert.True(replayed.Exit == 0, replayed.Err);
            // Compares the whole standard output, so any difference in the dump or the preference
            // list fails. Assert.True keeps the two long texts out of the failure message.
            Assert.True(recorded.Out == replayed.Out, $"replay {i + 1} of {replays} ended elsewhere than its recording");
        }
    }

    [Fact]
    public void AReplayStopsAtTheFrameUntilNames()
    {
        // The tap takes no frame of its own, so the recording holds 30 + 50 = 80 frames and the
        // press falls in frame 31.
        Assert.Equal(0, Record("frames 30\ntap\nframes 50\n" + End).Exit);
        var stopped = Replay("dump\n", "--until", "31");
        Assert.True(stopped.Exit == 0, stopped.Err);
        Assert.Equal(31, stopped.Dumps[0].GetProperty("frame").GetInt32());

        // One past the 80 recorded frames, the smallest value that has to be refused.
        var tooFar = Replay("dump\n", "--until", "81");
        Assert.Equal(2, tooFar.Exit);
        Assert.Contains("--until 81: ", tooFar.Err);
        Assert.Contains("holds 80 frames", tooFar.Err);
    }

    [Fact]
    public void AReplayStartsFromTheRecordedPreferencesAndLeavesTheDataFolderAlone()
    {
        Directory.CreateDirectory(cli.DataDir);
        string stored = Path.Combine(cli.DataDir, PreferenceStore.FileName);
        File.WriteAllText(stored, """{ "CharacterSelected": 4, "5": 1, "AudioMode": 1 }""");
        var recorded = Record("frames 5\npref list\n", "--scene", "Tamsel");
        Assert.True(recorded.Exit == 0, recorded.Err);
        // Puts another value in the file after recording. A replay that read this file would list
        // 0 for CharacterSelected instead of the recorded 4.
        File.WriteAllText(stored, """{ "CharacterSelected": 0 }""");

        var replayed = Replay("pref list\nexpect LevelText.TextLabel.Text == \"        : 5\"\n");
        Assert.True(replayed.Exit == 0, replayed.Err);
        // The preference list is the last line printed by the recording run, and by the replay
        // too, as the expect command adds no line when it holds.
        Assert.Equal(recorded.OutLines[^1], replayed.OutLines[^1]);
        Assert.Equal("""{ "CharacterSelected": 0 }""", File.ReadAllText(stored));
    }

    // Reduced motion takes the win's slow moment away, so a replay on the playing machine's settings would end at
    // another game time; the replay plays on the recorded ones and leaves the machine's file alone.
    [Fact]
    public void AReplayPlaysOnTheSettingsItWasRecordedWith()
    {
        Directory.CreateDirectory(cli.DataDir);
        string settings = Path.Combine(cli.DataDir, Thunk.Game.PlayerSettings.FileName);
        File.WriteAllText(settings, """{"reducedMotion": true, "volume": 50}""");
        // Five rounds of 41 frames and a tap come to 205 frames, and 200 more let the outcome play
        // out before the dump.
        var throws = string.Concat(Enumerable.Repeat("frames 41\ntap\n", 5)) + "frames 200\n";
        var recorded = Record(throws + "dump\n", "--scene", "Tamsel");
        Assert.True(recorded.Exit == 0, recorded.Err);
        // Both settings now differ from the recorded ones, so a replay that used this file would
        // run under other conditions.
        File.WriteAllText(settings, """{"reducedMotion": false, "volume": 100}""");

        var replayed = Replay("dump\n");
        Assert.True(replayed.Exit == 0, replayed.Err);
        // The doubles are compared without a tolerance: a replay has to reach the same game time
        // exactly, not nearly.
        Assert.Equal(recorded.Dumps[0].GetProperty("time").GetDouble(), replayed.Dumps[0].GetProperty("time").GetDouble());
        Assert.Equal("""{"reducedMotion": false, "volume": 100}""", File.ReadAllText(settings));
    }

    /// <summary>Edits the recording's first line.</summary>
    private void EditHeader(string from, string to)
    {
        var lines = File.ReadAllLines(Recording);
        // Fails at once if the text to replace is missing. Otherwise the replacement would change
        // nothing and the test would go on with an unedited header.
        Assert.Contains(from, lines[0]);
        lines[0] = lines[0].Replace(from, to, StringComparison.Ordinal);
        File.WriteAllLines(Recording, lines);
    }

    [Fact]
    public void AReplayOfOtherDesignsAnotherVersionOrAnotherFormatExitsTwoSayingWhatDiffers()
    {
        Assert.Equal(0, Record("frames 10\n").Exit);

        // The same designs from a file: hashed at start-up, where the built-in ones carry the hash of the build.
        string designs = Thunk.Game.Content.Levels.LevelDesigns.BuiltInText();
        string same = Path.Combine(cli.Folder, "same-levels.json");
        File.WriteAllText(same, designs);
        Assert.Equal(0, Replay("dump\n", "--levels", same).Exit);

        // Other designs: the built-in file with one countdown changed.
        int countdown = designs.IndexOf("\"countdown\": ", StringComparison.Ordinal);
        Assert.True(countdown > 0);
        string changed = Path.Combine(cli.Folder, "levels.json");
        // Inserting a 1 straight after the key puts a digit in front of the number, so a countdown
        // of 20 would become 120. The text stays valid JSON and differs in that one value.
        File.WriteAllText(changed, designs.Insert(countdown + "\"countdown\": ".Length, "1"));
        var otherDesigns = Replay("dump\n", "--levels", changed);
        Assert.Equal(2, otherDesigns.Exit);
        Assert.Contains("other level designs (levels.json, sha256:", otherDesigns.Err);
        Assert.Contains(changed, otherDesigns.Err);
        // Nothing on standard output shows that the replay was refused before the dump command
        // ran.
        Assert.Equal("", otherDesigns.Out);

        EditHeader($"\"game\":\"{Replays.GameVersion.Replace("+", "\\u002B", StringComparison.Ordinal)}\"", "\"game\":\"0.0.1\"");
        var otherVersion = Replay();
        Assert.Equal(2, otherVersion.Exit);
        Assert.Contains($"recorded by game version 0.0.1; this is version {Replays.GameVersion}", otherVersion.Err);

        // The header still carries game version 0.0.1 from the edit above, yet the format message
        // is expected, so the format has to be judged no later than the game version.
        EditHeader("\"version\":1", "\"version\":9");
        var otherFormat = Replay();
        Assert.Equal(2, otherFormat.Exit);
        Assert.Contains($"{Recording}:1: the replay is in format version 9; this game reads version 1", otherFormat.Err);
    }

    [Fact]
    public void ACorruptLineExitsTwoNamingTheLine()
    {
        Assert.Equal(0, Record("frames 3\ntap 10 20\nframes 3\n").Exit);
        var lines = File.ReadAllLines(Recording);
        Assert.Equal("= PD P=10,20", lines[4]);
        lines[4] = "= PD P=10;20";
        File.WriteAllLines(Recording, lines);

        var result = Replay();
        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.ErrLines);
        Assert.StartsWith($"thunk: --replay: {Recording}:5: \"P\" needs a canvas position", line);
        Assert.Contains("(frame 4: \"= PD P=10;20\")", line);
    }

    [Fact]
    public void ARecordedScriptMayOnlyGiveInput()
    {
        // Four of these commands act on the game other than through player input, and each gets an
        // error line of its own. The frames and tap lines are accepted.
        var result = Record("frames 2\nclick PlayButton\ntap\npref set AudioMode 1\ntimescale 2\nload Tamsel\n");
        Assert.Equal(2, result.Exit);
        Assert.Equal(4, result.ErrLines.Length);
        Assert.StartsWith("record.thunk:2: \"click PlayButton\" cannot be recorded", result.ErrLines[0].Replace(cli.Folder + "/", "", StringComparison.Ordinal));
        // The script is refused before a recording is created, so no partial file remains.
        Assert.False(File.Exists(Recording));
    }

    [Fact]
    public void AWindowRunThatFailsKeepsItsSessionAndTheReplayFailsTheSameWay()
    {
        var environment = new HostEnvironment
        {
            AddScenes = static (scenes, _) => scenes.Add(new SceneDefinition("Fragile", e => e.CreateObject("Fragile").AddComponent<Fragile>())),
            OpenWindow = o => new FakeWindow().Open(o),
        };
        // The presses fall in frames 6, 26 and 46, since 5 + 20 + 20 frames pass before the third.
        // Both runs must therefore report frame 46.
        var script = cli.WriteScript("frames 5\ntap\nframes 20\ntap\nframes 20\ntap\nframes 20\n");
        var failed = cli.Run(["--data-dir", cli.DataDir, "--script", script], environment: environment);

        Assert.Equal(3, failed.Exit);
        string kept = Assert.Single(Directory.GetFiles(cli.DataDir, "error-*.replay"));
        // A failed session is kept under an error name only; finding it under the last-session
        // name as well would fail here.
        Assert.False(File.Exists(Path.Combine(cli.DataDir, SessionRecording.LastSessionName)));
        Assert.True(failed.ErrLines[0].StartsWith($"thunk: the game stopped on an error in frame 46 (the replay of the session is kept as {kept}): ", StringComparison.Ordinal), failed.Err);

        // The same environment supplies the Fragile scene again. No script is needed, because the
        // presses come from the kept session.
        var replayed = cli.Run(["--headless", "--replay", kept], environment: environment);
        Assert.Equal(3, replayed.Exit);
        Assert.StartsWith("thunk: the game stopped on an error in frame 46: System.InvalidOperationException: the third tap broke it", replayed.ErrLines[0]);
    }

    [Fact]
    public void AWindowRunKeepsItsLastSessionInTheDataFolder()
    {
        // No record option is given: the window run has to keep its session by itself.
        var run = cli.Run(["--data-dir", cli.DataDir, "--frames", "12"], environment: Fixture.Environment());
        Assert.True(run.Exit == 0, run.Err);
        var replay = ReplayRecording.Load(Path.Combine(cli.DataDir, SessionRecording.LastSessionName));
        Assert.Equal(12, replay.FrameCount);
        Assert.Equal("window", replay.Header.RecordedIn);
        Assert.Equal("Fixture", replay.Header.Scene);
    }

    [Fact]
    public void AReplayWhosePressGoesElsewhereSaysWhereItWentApartAndExitsOne()
    {
        // The main menu's play button: a press on it is taken by "PlayButton".
        Assert.Equal(0, Record("frames 5\ntap 270 760\nframes 40\n").Exit);
        var lines = File.ReadAllLines(Recording);
        // Finds the frame whose press was taken by the play button. The tap follows 5 frames, so
        // it is frame 6, at index 6 below the header.
        int pressed = Array.FindIndex(lines, l => l.EndsWith(" T=PlayButton", StringComparison.Ordinal));
        Assert.Equal(6, pressed);
        // The unedited recording must replay cleanly first, so that the later exit code 1 can only
        // come from the edited name.
        Assert.Equal(0, Replay("dump\n").Exit);

        lines[pressed] = lines[pressed].Replace("T=PlayButton", "T=QuitButton", StringComparison.Ordinal);
        File.WriteAllLines(Recording, lines);
        var apart = Replay("dump\n");
        Assert.Equal(1, apart.Exit);
        Assert.Equal("thunk: the replay went apart from its recording at frame 6: the press was taken by \"QuitButton\" when recorded, by \"PlayButton\" in this replay", Assert.Single(apart.ErrLines));
    }

    [Fact]
    public void AReplayInAWindowPlaysEveryRecordedFrameBeforeItsScreenshot()
    {
        // Recorded headless and played in a window, so the frames must not depend on which of the
        // two backends runs them.
        var recorded = cli.Run(["--headless", "--data-dir", cli.DataDir, "--record", Recording, "--frames", "25"], environment: Fixture.Environment());
        Assert.True(recorded.Exit == 0, recorded.Err);
        var window = new FakeWindow();
        string shot = Path.Combine(cli.Folder, "end.png");
        // The player's data folder, which a replay must leave alone: no session of its own, no log, no preferences.
        string home = Path.Combine(cli.Folder, "xdg");
        var environment = new HostEnvironment
        {
            AddScenes = Fixture.AddTo,
            OpenWindow = o => window.Open(o),
            GetVariable = name => name == "XDG_DATA_HOME" ? home : null,
            UsesXdgFolders = true,
        };
        var watched = cli.Run(["--replay", Recording, "--screenshot", shot], environment: environment);
        Assert.True(watched.Exit == 0, watched.Err);
        // No frame count was passed, so the 25 comes from the recording's length.
        Assert.Equal([(shot, 25)], window.Screenshots);
        // The folder was never created by the test, so its absence shows that the replay wrote
        // nothing there.
        Assert.False(Directory.Exists(home));
    }

    [Theory]
    [InlineData("/dev/zero", "it is not a regular file")]
    [InlineData("/no/such/session.replay", "cannot read \"/no/such/session.replay\"")]
    [InlineData("/tmp", "it is a folder, not a file")]
    [InlineData("FIFO", "it is not a regular file")]
    public void AReplayThatCannotBeReadExitsTwoNamingIt(string path, string problem)
    {
        // An attribute can hold only constants, so this word stands for a pipe that has to be made
        // inside the test's own folder.
        if (path == "FIFO")
        {
            // No writer ever opens it: a reader that waited for one would hang here.
            path = Path.Combine(cli.Folder, "fifo.replay");
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!;
            mkfifo.WaitForExit();
        }
        var result = cli.Run(["--headless", "--replay", path], environment: Game);
        Assert.Equal(2, result.Exit);
        Assert.StartsWith("thunk: --replay: ", Assert.Single(result.ErrLines));
        Assert.Contains(problem, result.Err);
    }
}
