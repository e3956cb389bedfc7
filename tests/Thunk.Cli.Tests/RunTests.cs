/*
 * Checks whole runs of the program: stored preferences, the game log, screenshots, the window's
 * life and how a run ends. Most tests launch through Cli with a Fixture scene or a FakeWindow,
 * then judge exit code, output and files. A test that needs to see stored state launches a second
 * run on the same data folder or reads the files directly. The last two tests skip the command
 * line and drive a GameLoop over an Engine, because they need control over single frames.
 */
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;

namespace Thunk.Cli.Tests;

public sealed class RunTests : IDisposable
{
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// The file that the runs of one test share through the data folder, which is how a later run
    /// sees what an earlier one saved.
    /// </summary>
    private string PreferencesFile => Path.Combine(cli.DataDir, PreferenceStore.FileName);

    [Fact]
    public void APreferenceSetInOneRunReadsBackInTheNext()
    {
        Assert.Equal(0, cli.Script("pref set CharacterSelected 12\npref set AudioMode 1\n").Exit);
        // The third name was never set, so it reads as 0 and is no error.
        var second = cli.Script("pref get CharacterSelected\npref get AudioMode\npref get Never\n");
        Assert.Equal(0, second.Exit);
        Assert.Equal(["12", "1", "0"], second.OutLines);
    }

    [Fact]
    public void ACorruptFileIsKeptAsideAndTheRunGoesOn()
    {
        Directory.CreateDirectory(cli.DataDir);
        // The JSON breaks off in the middle of a value, so it cannot be parsed.
        File.WriteAllText(PreferencesFile, "{\"CharacterSelected\": tw");
        var result = cli.Script("frames 2\npref get CharacterSelected\npref set AudioMode 2\n", "--log", "-");

        Assert.Equal(0, result.Exit);
        Assert.Equal(["first frame", "0"], result.OutLines);
        var line = Assert.Single(result.ErrLines);
        Assert.Contains(PreferencesFile, line);
        // The pattern matches the renamed copy, whose text must be untouched so that a player's
        // data can still be recovered.
        var aside = Assert.Single(Directory.GetFiles(cli.DataDir, "*.corrupt-*"));
        Assert.Equal("{\"CharacterSelected\": tw", File.ReadAllText(aside));
        // A second run proves that a new, readable file took the place of the corrupt one.
        Assert.Equal(["2"], cli.Script("pref get AudioMode\n").OutLines);
    }

    [Fact]
    public void FramesAloneRunsThatManyFramesAndSaves()
    {
        // Zero is a valid count: no frame runs, so even the first frame's log line is missing.
        var result = cli.Run(["--headless", "--frames", "0", "--data-dir", cli.DataDir]);
        Assert.Equal(0, result.Exit);
        Assert.Equal("", result.Out);
        Assert.Equal(["first frame"], cli.Run(["--headless", "--frames", "3", "--data-dir", cli.DataDir, "--log", "-"]).OutLines);
    }

    [Fact]
    public void AWindowRunTakesItsScreenshotAfterTheLastFrame()
    {
        var window = new FakeWindow();
        string shot = Path.Combine(cli.Folder, "shot.png");
        var result = cli.Run(["--frames", "3", "--window", "300x400", "--screenshot", shot, "--data-dir", cli.DataDir], environment: Fixture.Environment(window));

        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal((300, 400), (window.Options!.Width, window.Options.Height));
        // The number beside the path is the count of frames at the time of the shot, so 3 means
        // that it came after the last one.
        Assert.Equal([(shot, 3)], window.Screenshots);
        Assert.True(window.Disposed);
    }

    [Fact]
    public void TheGameLogGoesWhereLogSaysAndNeverIntoAScriptsOutputByDefault()
    {
        // Headless: no log unless asked, so dumps and pref get stay alone on standard output.
        var quiet = cli.Script("frames 1\ntap\nframes 2\npref get AudioMode\n");
        Assert.Equal(["0"], quiet.OutLines);
        Assert.Equal(["first frame", "tap", "0"], cli.Script("frames 1\ntap\nframes 2\npref get AudioMode\n", "--log", "-").OutLines);

        // A file is emptied at each launch.
        string file = Path.Combine(cli.Folder, "game.log");
        // Old text that would show up in the comparison below if the log were appended to.
        File.WriteAllText(file, "old\nlines\n");
        var result = cli.Script("frames 1\ntap\nframes 2\n", "--log", file);
        Assert.Equal("", result.Out);
        Assert.Equal(["first frame", "tap"], File.ReadAllLines(file));
    }

    [Fact]
    public void AWindowRunLogsToThunkLogInTheDataFolderStartedAfreshEachLaunch()
    {
        string log = Path.Combine(cli.DataDir, "thunk.log");
        Directory.CreateDirectory(cli.DataDir);
        File.WriteAllText(log, "from the last launch\n");
        var result = cli.Run(["--frames", "3", "--data-dir", cli.DataDir], environment: Fixture.Environment(new FakeWindow()));
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal("", result.Out);
        Assert.Equal(["first frame"], File.ReadAllLines(log));
    }

    [Theory]
    [InlineData("no-such-folder/game.log", "does not exist")]
    [InlineData(".", "is a folder")]
    public void ALogFileThatCannotBeWrittenIsBadInput(string path, string message)
    {
        // The first case lacks its parent folder; the second resolves to the test folder itself.
        var result = cli.Run(["--headless", "--frames", "1", "--data-dir", cli.DataDir, "--log", Path.Combine(cli.Folder, path)]);
        Assert.Equal(2, result.Exit);
        Assert.Contains("--log", result.Err);
        Assert.Contains(message, result.Err);
    }

    [Theory]
    // No display is the machine's state: one clear line and a code of its own.
    [InlineData(true, 4, "thunk: cannot open the window: No display is available for the window.")]
    // Any other fault while the window is set up is the game's, and says where it stopped.
    [InlineData(false, 3, "thunk: the game stopped on an error while starting: System.InvalidOperationException: the window's set-up broke")]
    public void AWindowThatCannotOpenIsNoDisplayOnlyWhenTheBackendSaysSo(bool noDisplay, int exit, string said)
    {
        // The window factory throws before any frame runs, and only the exception type differs
        // between the cases. That type alone has to decide between exit code 4 and 3.
        var environment = new HostEnvironment
        {
            AddScenes = Fixture.AddTo,
            OpenWindow = _ => throw (noDisplay
                ? new NoDisplayException("No display is available for the window.")
                : new InvalidOperationException("the window's set-up broke")),
        };
        var result = cli.Run(["--frames", "3", "--data-dir", cli.DataDir], environment: environment);

        Assert.Equal(exit, result.Exit);
        Assert.StartsWith(said, result.Err.Trim(), StringComparison.Ordinal);
        // Only the missing display is held to a single line.
        if (noDisplay)
            Assert.Single(result.ErrLines);
    }

    [Fact]
    public void AWindowThatFailsToCloseStillLeavesTheReplayAndTheStoredPreferencesClosed()
    {
        // Closing the window throws at the end of the run, so whatever is saved or closed after it
        // must not be skipped.
        var window = new FakeWindow { DisposeFails = true };
        string script = cli.WriteScript("pref set CharacterSelected 9\nframes 3\n");

        var result = cli.Run(["--script", script, "--data-dir", cli.DataDir], environment: Fixture.Environment(window));

        Assert.True(result.Exit == 0, result.Err);
        Assert.Contains("thunk: the window could not be closed: the window would not close", result.Err, StringComparison.Ordinal);
        // Read by a new run, so the value must have reached the disk in spite of the failed close.
        Assert.Equal(["9"], cli.Script("pref get CharacterSelected\n").OutLines);
        Assert.True(new FileInfo(Path.Combine(cli.DataDir, "last-session.replay")).Length > 0);
    }

    [Fact]
    public void AHeadlessRunWithoutADataFolderLeavesThePlayersSaveAlone()
    {
        // Created empty beforehand and offered as the player's data location, so anything that the
        // run stored there would be found.
        string user = Path.Combine(cli.Folder, "user-data");
        Directory.CreateDirectory(user);
        var environment = new HostEnvironment
        {
            AddScenes = Fixture.AddTo,
            UsesXdgFolders = true,
            GetVariable = name => name == "XDG_DATA_HOME" ? user : null,
        };
        string script = cli.WriteScript("pref set CharacterSelected 7\nframes 2\npref get CharacterSelected\n");

        // With no data folder named, the preference must still work within the run, as the 7 in
        // the output shows.
        var result = cli.Run(["--headless", "--script", script], environment: environment);

        Assert.True(result.Exit == 0, result.Err);
        Assert.Contains("7", result.Out, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFileSystemEntries(user));
    }

    [Fact]
    public void AWindowScriptTakesScreenshotsWhereAskedAndAtTheEnd()
    {
        var window = new FakeWindow();
        string script = cli.WriteScript("frames 2\nscreenshot mid.png\nframes 1\n");
        var result = cli.Run(["--script", script, "--screenshot", "end.png", "--data-dir", cli.DataDir], environment: Fixture.Environment(window));

        Assert.True(result.Exit == 0, result.Err);
        // No --window: the window fits the screen or opens as the last one closed, remembered beside the preferences.
        Assert.Equal((null, null), (window.Options!.Width, window.Options.Height));
        Assert.Equal(Path.Combine(Path.GetFullPath(cli.DataDir), "window.json"), window.Options.SettingsPath);
        // The script's own shot comes after 2 frames and the one from the command line after 2 + 1
        // = 3.
        Assert.Equal([("mid.png", 2), ("end.png", 3)], window.Screenshots);
    }

    [Fact]
    public void AWindowWithoutFramesOrScriptRunsUntilItCloses()
    {
        // Closing the window is the only thing that ends this run, so the number of presented
        // frames must equal CloseAfter.
        var window = new FakeWindow { CloseAfter = 25 };
        var result = cli.Run(["--data-dir", cli.DataDir], environment: Fixture.Environment(window));
        Assert.Equal(0, result.Exit);
        Assert.Equal(25, window.Presented);
    }

    [Fact]
    public void AnInterruptedRunStopsAtAFrameAndSaves()
    {
        // Filled in when the Watched scene is built, so that the interrupt check can read the
        // running engine's frame count.
        Engine? seen = null;
        var environment = new HostEnvironment
        {
            AddScenes = (scenes, designs) =>
            {
                Fixture.AddTo(scenes, designs);
                scenes.Add(new SceneDefinition("Watched", e => seen = e));
            },
        };
        // Built anew to add the interrupt check, keeping the scenes from the first one. Until the
        // scene is built, seen is null and the comparison is false, so start-up is not
        // interrupted.
        environment = new HostEnvironment
        {
            AddScenes = environment.AddScenes,
            Interrupted = () => seen?.Time.FrameCount >= 5,
        };
        // Far more frames than the 5 after which the interrupt comes, so the script cannot finish
        // first.
        string script = cli.WriteScript("pref set Saved 1\nframes 1000\n");
        var result = cli.Run(["--headless", "--scene", "Watched", "--script", script, "--data-dir", cli.DataDir], environment: environment);

        // 128 plus 2, the number of the interrupt signal, as shells report it.
        Assert.Equal(130, result.Exit);
        Assert.Contains("interrupted after frame 5", result.Err);
        Assert.Contains("\"Saved\": 1", File.ReadAllText(PreferencesFile));
    }

    [Fact]
    public void TheHostWritesPreferencesBehindWhileRunning()
    {
        var engine = new Engine(new EngineServices { Preferences = new PreferenceStore(cli.DataDir, TextWriter.Null) });
        Fixture.AddTo(engine.Scenes);
        engine.LoadSceneNow(0);
        var host = new GameLoop(engine, new HeadlessBackend());
        engine.Preferences.SetInt("TotalCoin", 3);
        host.RunFrame();
        // A new store reads from the disk, so it shows what was really written and not what the
        // engine holds in memory. The first change is written within one frame.
        Assert.Equal(3, new PreferenceStore(cli.DataDir, TextWriter.Null).GetInt("TotalCoin"));

        engine.Preferences.SetInt("TotalCoin", 4);
        // The next change has to wait: it is still unwritten after 30 more frames and must be on
        // disk after 60. Writes are thus spaced out and do not follow each change.
        host.RunFrames(30);
        Assert.Equal(3, new PreferenceStore(cli.DataDir, TextWriter.Null).GetInt("TotalCoin"));
        host.RunFrames(30);
        Assert.Equal(4, new PreferenceStore(cli.DataDir, TextWriter.Null).GetInt("TotalCoin"));
    }

    [Fact]
    public void AHeadlessFrameOfTheHostAllocatesNothing()
    {
        var engine = new Engine(new EngineServices { Preferences = new PreferenceStore(cli.DataDir, TextWriter.Null) });
        Fixture.AddTo(engine.Scenes);
        engine.LoadSceneNow(0);
        var host = new GameLoop(engine, new HeadlessBackend());
        // Gets the work of the first frames done before anything is measured.
        host.RunFrames(120);
        engine.Preferences.SetInt("AudioMode", 2);
        // Gives the changed preference time to be written, which the test above expects within 60
        // frames, so that the write falls outside the measured 1000.
        host.RunFrames(120);

        Assert.Equal(0, AllocationMeter.BytesAllocatedBy(() => host.RunFrames(1000)));
    }
}
