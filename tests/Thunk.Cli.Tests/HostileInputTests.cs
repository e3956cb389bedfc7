/*
 * Feeds the command line broken, huge, blocking or unwritable inputs and checks the exit code, the
 * exact error lines and what is left on disk. A test prepares files or folders under its own Cli,
 * runs the program through it and then reads the folder again, often with a second run or a new
 * PreferenceStore. Exit 2 stands for refused input, 4 for no window and 130 for an interrupt,
 * while failed saving or logging lets play go on and exit 0. NoticeWindow takes the place of a
 * real window to record on-screen notices. Tests that need another user, a changed owner or a
 * mount return early where the system does not allow it.
 */
using System.Text;
using Thunk.Platform;
using Thunk.Platform.Headless;
using Thunk.Platform.Hosting;

namespace Thunk.Cli.Tests;

/// <summary>Input from outside that once crashed a run, hung it or lost what it saved.</summary>
public sealed class HostileInputTests : IDisposable
{
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Built from the store's own constant, so the tests follow if the file name changes.
    /// </summary>
    private string PreferencesFile => Path.Combine(cli.DataDir, PreferenceStore.FileName);

    [Fact]
    public void ALoneSurrogateInThePreferencesIsKeptAsideAndPlayGoesOn()
    {
        Directory.CreateDirectory(cli.DataDir);
        // The file holds the six-character escape, not a raw surrogate: the JSON is well formed,
        // but its key cannot become valid text.
        File.WriteAllText(PreferencesFile, "{\"\\ud800\": 1}");
        var result = cli.Script("frames 2\npref get CharacterSelected\npref set AudioMode 2\n", "--log", "-");

        Assert.Equal(0, result.Exit);
        // With "--log -" the log shares standard output, hence "first frame" before the answer.
        // The answer is 0 because the unreadable store counts as empty.
        Assert.Equal(["first frame", "0"], result.OutLines);
        var line = Assert.Single(result.ErrLines);
        Assert.Contains(PreferencesFile, line);
        Assert.Contains("\\ud800", line);
        // The old file must survive byte for byte under a new name, so nothing is lost when the
        // new store is written.
        var aside = Assert.Single(Directory.GetFiles(cli.DataDir, "*.corrupt-*"));
        Assert.Equal("{\"\\ud800\": 1}", File.ReadAllText(aside));
        // A second run reads the 2 back, which proves that saving worked again after the bad file
        // was moved aside.
        Assert.Equal(["2"], cli.Script("pref get AudioMode\n").OutLines);
    }

    /// <summary>
    /// Puts the lone surrogate in a value, in a property name, and in a nested value behind a
    /// comment, since a reader may decode these at different places.
    /// </summary>
    public static TheoryData<string> SurrogateLevels => new()
    {
        "[\n  { \"level\": 1, \"look\": \"Oak\\ud800\" }\n]",
        "[\n  { \"level\": 1,\n    \"\\udfff\": 2 }\n]",
        "[\n  // a comment first\n  { \"level\": 1, \"rotation\": { \"mode\": \"\\ud800x\" } }\n]",
    };

    [Theory]
    [MemberData(nameof(SurrogateLevels))]
    public void ALoneSurrogateInALevelsFileIsBadInputNamingFileAndLine(string json)
    {
        string path = Path.Combine(cli.Folder, "levels.json");
        File.WriteAllText(path, json);
        var result = cli.Run(["--headless", "--frames", "1", "--levels", path, "--data-dir", cli.DataDir]);

        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.ErrLines);
        // The prefix stops before the line number because the bad text sits on a different line in
        // each case.
        Assert.StartsWith($"thunk: {path}: line ", line);
        Assert.Contains("lone surrogate", line);
    }

    [Fact]
    public void AHugeBadValueIsQuotedByItsStartOnly()
    {
        string path = Path.Combine(cli.Folder, "levels.json");
        string designs = Thunk.Game.Content.Levels.LevelDesigns.BuiltInText();
        int look = designs.IndexOf("\"look\": \"Oak\"", StringComparison.Ordinal);
        // Swaps the first "Oak" for 3 << 20 = 3,145,728 letters. The copy resumes just after
        // "Oak", so the original closing quote ends the long string and the JSON stays valid. The
        // size stays below the 4 MB limit, so the value itself is judged and not the file's size.
        File.WriteAllText(path, string.Concat(designs.AsSpan(0, look), "\"look\": \"", new string('x', 3 << 20), designs.AsSpan(look + "\"look\": \"Oak".Length)));
        var result = cli.Run(["--headless", "--frames", "1", "--levels", path, "--data-dir", cli.DataDir]);

        Assert.Equal(2, result.Exit);
        var line = Assert.Single(result.ErrLines);
        Assert.Contains("\"look\"", line);
        Assert.Contains("xxx...\"", line);
        // The bound covers the whole line, path included, so a message that quoted the value in
        // full would fail by millions of characters.
        Assert.InRange(line.Length, 1, 400);
    }

    public static TheoryData<string> HugeInputs => new() { "--levels", "--script" };

    [Theory]
    [MemberData(nameof(HugeInputs))]
    public void AHugeFileOrAnEndlessDeviceIsRefusedWithoutReadingItAll(string option)
    {
        string huge = Path.Combine(cli.Folder, "huge.txt");
        // Sets a length of 3 GiB without writing any data. The literal must be a long: as an int,
        // 3 << 30 wraps to a negative number, which SetLength rejects.
        using (var file = File.Create(huge))
            file.SetLength(3L << 30);
        var result = cli.Run(["--headless", "--frames", "1", option, huge, "--data-dir", cli.DataDir]);
        Assert.Equal(2, result.Exit);
        Assert.Equal($"thunk: {option}: \"{huge}\" is larger than 4 MB, more than such a file ever needs", Assert.Single(result.ErrLines));
    }

    [Theory]
    [InlineData("--levels")]
    [InlineData("--script")]
    public void AFolderAFifoOrADeviceIsNamedForWhatItIsWithoutWaitingOnIt(string option)
    {
        // Opening a FIFO for reading normally blocks until someone opens it for writing, and
        // nobody does here. A run that opened it before checking its kind would hang.
        string fifo = Path.Combine(cli.Folder, "fifo");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!)
            mkfifo.WaitForExit();
        // /dev/zero delivers bytes without end, so it too must be recognised by its kind and not
        // by reading it. The messages tell a folder apart from the other two.
        foreach (var (path, what) in new[] { (cli.Folder, "is a folder, not a file"), (fifo, "is not a regular file"), ("/dev/zero", "is not a regular file") })
        {
            var result = cli.Run(["--headless", "--frames", "1", option, path, "--data-dir", cli.DataDir]);
            Assert.Equal(2, result.Exit);
            Assert.Equal($"thunk: {option}: \"{path}\" {what}", Assert.Single(result.ErrLines));
        }
    }

    [Fact]
    public void AHugeScriptOnStandardInputIsRefused()
    {
        // 5 << 20 is 5,242,880 characters, above the limit, and arrives as a stream instead of a
        // file with a length.
        var result = cli.Run(["--headless", "--script", "-", "--data-dir", cli.DataDir], stdin: new string('#', 5 << 20));
        Assert.Equal(2, result.Exit);
        Assert.Contains("--script: standard input is larger than 4 MB", Assert.Single(result.ErrLines));
    }

    [Fact]
    public void AScriptOfManyBadLinesReportsTheFirstAndCountsTheRest()
    {
        var script = new StringBuilder();
        for (int i = 0; i < 100_000; i++)
            script.Append("jump\n");
        var result = cli.Run(["--headless", "--script", "-", "--data-dir", cli.DataDir], stdin: "frames 1\n" + script);

        Assert.Equal(2, result.Exit);
        var lines = result.ErrLines;
        Assert.Equal(21, lines.Length);
        Assert.StartsWith("stdin:2: ", lines[0]);
        Assert.StartsWith("stdin:21: ", lines[19]);
        Assert.Equal("stdin: … and 99980 more bad lines", lines[20]);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void AStoreAPlayerMayNotReadIsLeftAsItIsAndSaidSo()
    {
        // The game runs as a player who does not own the file; only root can arrange that, and root reads every file itself.
        const string player = "thunkplayer";
        // useradd runs only when id does not find the account. Not being root, or failing to make
        // the account, ends the test without a verdict.
        if (Environment.UserName != "root" || !(Exec("id", player) == 0 || Exec("useradd", "-M", "-s", "/usr/sbin/nologin", player) == 0))
            return;
        Directory.CreateDirectory(cli.DataDir);
        File.WriteAllText(PreferencesFile, "{\"CharacterSelected\": 9}");
        File.SetUnixFileMode(PreferencesFile, UnixFileMode.None);
        // The folder goes to the player while the file stays root's. A folder with another owner
        // would be refused for saving as a whole, and the unreadable file would not be what is
        // tested.
        Assert.Equal(0, Exec("chown", player, cli.DataDir));
        // Mode 0755 lets the player pass through the test folder to reach the script and the data
        // folder.
        File.SetUnixFileMode(cli.Folder, (UnixFileMode)0b111_101_101);
        // Taken before the run, to show afterwards that the file was not rewritten.
        var before = (File.GetLastWriteTimeUtc(PreferencesFile), new FileInfo(PreferencesFile).Length);

        var (exit, output, err) = RunAs(player, "pref set AudioMode 2\nframes 3\n");

        Assert.True(exit == 0, err);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"thunk: preferences {PreferencesFile} cannot be read (cannot open it: Permission denied); playing on without saving", line);
        Assert.Equal("{\"CharacterSelected\": 9}", File.ReadAllText(PreferencesFile));
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(PreferencesFile));
        Assert.Equal(before, (File.GetLastWriteTimeUtc(PreferencesFile), new FileInfo(PreferencesFile).Length));
        // The player owns the folder and so could replace the file. A replacement would belong to
        // the player, which this check catches even if the content were the same.
        Assert.Equal(Environment.UserName, Owner(PreferencesFile));
        Assert.Empty(Directory.GetFiles(cli.DataDir, "*.corrupt-*"));

        // Made readable again, the file is the player's progress at the next start.
        File.SetUnixFileMode(PreferencesFile, (UnixFileMode)0b110_100_100);
        (exit, output, err) = RunAs(player, "pref get CharacterSelected\npref get AudioMode\n");
        Assert.True(exit == 0, err);
        // The 9 is the old progress. AudioMode is 0 because the value 2 set in the first run was
        // not saved.
        Assert.Equal("9\n0\n", output);
    }

    /// <summary>Runs a headless game on the test's data folder as another user, with this script.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private (int Exit, string Out, string Err) RunAs(string user, string scriptText)
    {
        string script = cli.WriteScript(scriptText);
        // Mode 0644, so that the other user can read a script written by this one.
        File.SetUnixFileMode(script, (UnixFileMode)0b110_100_100);
        // runuser starts the command directly, without the account's login shell. HOME and
        // DOTNET_CLI_HOME point into the test folder because the account was made without a home
        // directory.
        var start = new System.Diagnostics.ProcessStartInfo("runuser", ["-u", user, "--", "env", $"HOME={cli.Folder}", $"DOTNET_CLI_HOME={cli.Folder}",
            "dotnet", typeof(Program).Assembly.Location, "--headless", "--data-dir", cli.DataDir, "--script", script])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var game = System.Diagnostics.Process.Start(start)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // them in turn could deadlock: the game would block on a full pipe while this side waited
        // for the other one to end.
        var output = game.StandardOutput.ReadToEndAsync();
        string err = game.StandardError.ReadToEnd();
        game.WaitForExit();
        return (game.ExitCode, output.Result, err);
    }

    private static string Owner(string path)
    {
        using var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%U", path]) { RedirectStandardOutput = true })!;
        string owner = stat.StandardOutput.ReadToEnd().Trim();
        stat.WaitForExit();
        return owner;
    }

    /// <summary>
    /// Returns the program's exit code, or -1 when it cannot be started at all, so callers can
    /// treat a missing tool like a failed one. Its output is kept off the console and dropped.
    /// </summary>
    private static int Exec(string program, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        try
        {
            using var process = System.Diagnostics.Process.Start(start)!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    [Fact]
    public void AFailedLastSaveIsReportedInOneLineNamingTheFileAndTheError()
    {
        // A folder where the lock file should be: every save of this data folder fails.
        Directory.CreateDirectory(Path.Combine(cli.DataDir, PreferenceStore.LockFileName));
        var result = cli.Script("pref set AudioMode 2\n");

        // A failed save does not change the exit code; the error line is the sign of it.
        Assert.Equal(0, result.Exit);
        var line = Assert.Single(result.ErrLines);
        Assert.StartsWith($"thunk: preferences not saved to {PreferencesFile}: ", line);
        Assert.Contains("Is a directory", line);
        Assert.False(File.Exists(PreferencesFile));

        // Failing while playing too: said once then, and once more at the end.
        result = cli.Script("pref set AudioMode 2\nframes 200\npref set AudioMode 1\nframes 200\n");
        // The second save fails as well, but a failure that lasts is not repeated during play. The
        // first line comes from playing and promises a retry, the second from the final attempt at
        // exit.
        Assert.Equal(2, result.ErrLines.Length);
        Assert.EndsWith("; will retry", result.ErrLines[0]);
        Assert.StartsWith("thunk: preferences not saved to", result.ErrLines[1]);
    }

    [Fact]
    public void AWindowIsGivenTheNoticeOnceSavingHasFailedForThreeSeconds()
    {
        Directory.CreateDirectory(Path.Combine(cli.DataDir, PreferenceStore.LockFileName));
        var window = new NoticeWindow();
        var environment = new HostEnvironment { AddScenes = Fixture.AddTo, OpenWindow = _ => window };
        string script = cli.WriteScript("pref set AudioMode 2\nseconds 5\n");
        var result = cli.Run(["--script", script, "--data-dir", cli.DataDir], environment: environment);

        Assert.Equal(0, result.Exit);
        int first = window.Notices.FindIndex(n => n is not null);
        // Three seconds at the window's 60 frames a second are 180 frames, with two frames of
        // slack. If no notice came, FindIndex would give -1 and fail the range.
        Assert.InRange(first, 180, 182);
        // From its first frame to the end of the run the notice must stay, as saving keeps
        // failing.
        Assert.All(window.Notices[first..], n => Assert.Equal("Progress cannot be saved", n));
    }

    [Fact]
    public void AfterAnInterruptTheRestOfTheScriptDoesNotRun()
    {
        // Filled when the "Watched" scene is built, so the interrupt check can follow the engine's
        // frame count. Until then it is null, and comparing null with 5 gives false, meaning no
        // interrupt.
        Engine? seen = null;
        var environment = new HostEnvironment
        {
            AddScenes = (scenes, designs) =>
            {
                Fixture.AddTo(scenes, designs);
                scenes.Add(new SceneDefinition("Watched", e => seen = e));
            },
            Interrupted = () => seen?.Time.FrameCount >= 5,
        };
        // The interrupt lands in the middle of "frames 10". The lines after it would each leave a
        // trace if they ran: a stored key, printed text or a dump.
        string script = cli.WriteScript("pref set Before 1\nframes 10\npref set After 1\npref get Before\ndump\ntap\n");
        var result = cli.Run(["--headless", "--scene", "Watched", "--script", script, "--data-dir", cli.DataDir], environment: environment);

        // 130 is the shell convention for a program ended by Ctrl+C: 128 plus signal number 2.
        Assert.Equal(130, result.Exit);
        Assert.Equal("", result.Out);
        Assert.Equal(["thunk: interrupted after frame 5"], result.ErrLines);
        // Opens the folder afresh after the run, so it sees what reached the disk: the value set
        // before the interrupt is saved, the later one is absent.
        var saved = new PreferenceStore(cli.DataDir, TextWriter.Null);
        Assert.Equal((1, false), (saved.GetInt("Before"), saved.HasKey("After")));
    }

    /// <summary>
    /// The first two are files the game writes by itself in the data folder. The other two are
    /// options, for which the test chooses the path.
    /// </summary>
    public static TheoryData<string> WrittenNames => new() { "thunk.log", "last-session.replay", "--log", "--record" };

    [Theory]
    [MemberData(nameof(WrittenNames))]
    public void ALinkPlantedWhereTheGameWritesIsReplacedAndItsTargetLeftAlone(string name)
    {
        Directory.CreateDirectory(cli.DataDir);
        string target = Path.Combine(cli.Folder, "precious.txt");
        File.WriteAllText(target, "precious");
        string planted = name.StartsWith("--", StringComparison.Ordinal) ? Path.Combine(cli.Folder, "out.txt") : Path.Combine(cli.DataDir, name);
        File.CreateSymbolicLink(planted, target);
        // A link at the name a game once used for its temp file, too.
        File.CreateSymbolicLink(planted + ".tmp", target);
        // The last arm covers both default files: a run with a window writes its log and session
        // replay without being asked.
        string[] args = name switch
        {
            "--log" => ["--headless", "--frames", "3", "--scene", "Fixture", "--data-dir", cli.DataDir, "--log", planted],
            "--record" => ["--headless", "--frames", "3", "--data-dir", cli.DataDir, "--record", planted],
            _ => ["--frames", "3", "--data-dir", cli.DataDir],
        };
        var result = cli.Run(args);

        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal("precious", File.ReadAllText(target));
        // LinkTarget is null for a plain file, so the link itself was replaced and not written
        // through.
        Assert.Null(new FileInfo(planted).LinkTarget);
        string written = File.ReadAllText(planted);
        // "thunk.log" and "--log" both end in "log" and must hold log text; the other two must
        // start with the replay header.
        Assert.StartsWith(name.EndsWith("log", StringComparison.Ordinal) ? "first frame\n" : "{\"format\":\"thunk-replay\"", written);
    }

    public static TheoryData<string> SharedFolders => new() { "mode 0777", "another owner" };

    [Theory]
    [MemberData(nameof(SharedFolders))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ADataFolderAnotherUserCanWriteIsRefusedForSavingInOneLine(string kind)
    {
        Directory.CreateDirectory(cli.DataDir);
        if (kind == "mode 0777")
        {
            File.SetUnixFileMode(cli.DataDir, (UnixFileMode)0b111_111_111);
        }
        else
        {
            using var chown = System.Diagnostics.Process.Start("chown", ["65534", cli.DataDir])!;
            chown.WaitForExit();
            // Giving a folder away needs privileges. Where chown fails, the folder still belongs
            // to this user and there is nothing to test.
            if (chown.ExitCode != 0)
                return;
        }
        string script = cli.WriteScript("pref set AudioMode 2\nframes 100\n");
        var result = cli.Run(["--data-dir", cli.DataDir, "--script", script]);

        Assert.True(result.Exit == 0, result.Err);
        // Preferences, log and session replay would all go to this folder, yet the refusal is said
        // once for all of them.
        var line = Assert.Single(result.ErrLines);
        Assert.StartsWith($"thunk: the data folder {cli.DataDir} ", line);
        Assert.Contains("nothing is saved there", line);
        // Checks every kind of entry, so a leftover lock or temporary file fails the test as well.
        Assert.Empty(Directory.GetFileSystemEntries(cli.DataDir));
    }

    [Fact]
    public void ADataFolderThatCannotBeMadeIsSaidOnceAndExitsTwo()
    {
        string file = Path.Combine(cli.Folder, "a-file");
        File.WriteAllText(file, "");
        // In the second case the folder's parent is the file, so the message must name that parent
        // and not the path that was asked for.
        foreach (var (folder, problem) in new[] { (file, "it is a file, not a folder"), (Path.Combine(file, "thunk"), $"\"{file}\" is a file, not a folder") })
        {
            var result = cli.Run(["--frames", "3", "--data-dir", folder]);
            Assert.Equal(2, result.Exit);
            Assert.Equal($"thunk: --data-dir: \"{folder}\" cannot be the data folder: {problem}", Assert.Single(result.ErrLines));
        }
    }

    [Fact]
    public void ARunThatCannotOpenItsWindowLeavesNoDataFolderBehind()
    {
        var environment = new HostEnvironment
        {
            AddScenes = Fixture.AddTo,
            OpenWindow = _ => throw new NoDisplayException("No display is available for the window."),
        };
        var result = cli.Run(["--frames", "3", "--data-dir", cli.DataDir], environment: environment);

        Assert.Equal(4, result.Exit);
        // The data folder must not be created before the window has opened, or a failed start
        // would leave an empty one.
        Assert.False(Directory.Exists(cli.DataDir));
    }

    [Fact]
    public void AReplayCutMidLineSaysSoAndPlaysToItsLastWholeFrame()
    {
        string replay = Path.Combine(cli.Folder, "cut.replay");
        Assert.Equal(0, cli.Run(["--headless", "--frames", "30", "--data-dir", cli.DataDir, "--record", replay]).Exit);
        string text = File.ReadAllText(replay);
        // Dropping the last character leaves the final line without its ending. That line no
        // longer counts as whole, so of 30 recorded frames 29 are played.
        File.WriteAllText(replay, text[..^1]);

        var result = cli.Run(["--headless", "--replay", replay]);

        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal($"thunk: --replay: {replay} was cut short mid-line (a game stopped while writing it); it plays up to its last whole frame, 29", Assert.Single(result.ErrLines));
    }

    [Fact]
    public void ALogGivenAsAFifoIsWrittenIntoNotReplaced()
    {
        string fifo = Path.Combine(cli.Folder, "log.fifo");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!)
            mkfifo.WaitForExit();
        string? read = null;
        // Opening a FIFO for writing waits for a reader, so one must run beside the game.
        // ReadAllText returns once the game closes its end.
        var reader = new Thread(() => read = File.ReadAllText(fifo));
        reader.Start();

        var result = cli.Run(["--headless", "--frames", "3", "--scene", "Fixture", "--data-dir", cli.DataDir, "--log", fifo]);

        Assert.True(result.Exit == 0, result.Err);
        // Join limits the wait if the game never closes the log, and makes sure the text has been
        // stored before it is compared.
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal("first frame\n", read);
        // "test -p" succeeds only for a FIFO, so the log was written into it and no plain file
        // took its place.
        Assert.Equal(0, Exec("test", "-p", fifo));
    }

    [Fact]
    public void ASecondGameOnTheFolderLeavesTheFirstOnesLogAndReplayAlone()
    {
        Directory.CreateDirectory(cli.DataDir);
        string log = Path.Combine(cli.DataDir, "thunk.log");
        string replay = Path.Combine(cli.DataDir, SessionRecording.LastSessionName);
        // Holds both files exclusively for the length of the test, as a running first game would.
        // Create can return null, and the test relies on getting a file here.
        using var firstLog = OutputFile.Create(log, "the game log", TextWriter.Null, exclusive: true)!;
        using var firstReplay = OutputFile.Create(replay, "the session replay", TextWriter.Null, exclusive: true)!;
        firstLog.Write("first game\n"u8);
        firstLog.Flush();

        var second = cli.Run(["--frames", "3", "--data-dir", cli.DataDir]);

        Assert.True(second.Exit == 0, second.Err);
        Assert.Equal("first game\n", File.ReadAllText(log));
        // The first game wrote nothing to its replay, so any length above 0 would come from the
        // second.
        Assert.Equal(0, new FileInfo(replay).Length);
        Assert.Equal(2, second.ErrLines.Length);
        Assert.All(second.ErrLines, l => Assert.Contains("another game on this data folder", l));
    }

    [Fact]
    public void AFullDiskStopsTheLogAndTheRecordingButNotThePlayOrTheLastSave()
    {
        string full = Path.Combine(cli.Folder, "full");
        Directory.CreateDirectory(full);
        if (!Mount(full))
            return;
        try
        {
            string fullData = Path.Combine(full, "data");
            Directory.CreateDirectory(fullData);
            // The store has to be written before the filler takes the remaining space.
            File.WriteAllText(Path.Combine(fullData, PreferenceStore.FileName), "{\"AudioMode\": 1}");
            using (var filler = File.Create(Path.Combine(full, "filler")))
            {
                try
                {
                    // 256 KiB cannot fit on the 64 KiB file system, so the write fails once the
                    // space is used up. The filler file stays there, so later writes find the disk
                    // full.
                    filler.Write(new byte[256 * 1024]);
                    filler.Flush();
                }
                catch (IOException)
                {
                    // Full now.
                }
            }
            // Just the recording goes to the full disk. The data folder is on the normal one, so
            // the single error line can be about nothing else.
            var recorded = cli.Run(["--headless", "--frames", "600", "--data-dir", cli.DataDir, "--record", Path.Combine(full, "run.replay")]);
            Assert.True(recorded.Exit == 0, recorded.Err);
            var line = Assert.Single(recorded.ErrLines);
            Assert.StartsWith($"thunk: the replay {full}/run.replay could not be written (No space left on device)", line);

            string script = cli.WriteScript("pref set AudioMode 2\nframes 600\npref set AudioMode 1\nframes 5\n");
            var logged = cli.Run(["--headless", "--scene", "Fixture", "--data-dir", cli.DataDir, "--script", script, "--log", Path.Combine(full, "game.log")]);
            Assert.True(logged.Exit == 0, logged.Err);
            line = Assert.Single(logged.ErrLines);
            Assert.StartsWith($"thunk: the game log {full}/game.log could not be written (No space left on device)", line);
            // The last value set is 1, not 2, so the save at the end still happened after the log
            // had failed.
            Assert.Equal(1, new PreferenceStore(cli.DataDir, TextWriter.Null).GetInt("AudioMode"));

            // In a window the player sees it too, for a few seconds, and plays on.
            var window = new NoticeWindow { SlowFrame = (10, OutputFile.FlushEvery * 3) };
            var environment = new HostEnvironment { AddScenes = Fixture.AddTo, OpenWindow = _ => window };
            var watched = cli.Run(["--script", cli.WriteScript("seconds 8\n"), "--data-dir", cli.DataDir, "--log", Path.Combine(full, "window.log")], environment: environment);
            Assert.True(watched.Exit == 0, watched.Err);
            Assert.Single(watched.ErrLines);
            int shown = window.Notices.Count(n => n == "Cannot write the game log");
            // About 360 frames, or 6 seconds at 60 a second. The script lasts 8 seconds, or 480
            // frames, so the notice is gone by the last one.
            Assert.InRange(shown, 355, 362);
            Assert.Null(window.Notices[^1]);

            // A window run whose data folder is full plays on, exits 0, says so on screen and keeps the store it started with.
            var onFull = new NoticeWindow { SlowFrame = (10, OutputFile.FlushEvery * 3) };
            environment = new HostEnvironment { AddScenes = Fixture.AddTo, OpenWindow = _ => onFull };
            var played = cli.Run(["--script", cli.WriteScript("pref set AudioMode 2\ntap\nseconds 5\ntap\n"), "--data-dir", fullData], environment: environment);
            Assert.True(played.Exit == 0, played.Err);
            Assert.Equal("{\"AudioMode\": 1}", File.ReadAllText(Path.Combine(fullData, PreferenceStore.FileName)));
            // Log and session replay both lie on the full disk, and either may be the first to
            // fail.
            Assert.Contains(onFull.Notices, n => n is "Cannot write the game log" or "Cannot write the session replay");
            // The saving notice ends up on screen after the one about the log or replay, and stays
            // while saving fails.
            Assert.Equal("Progress cannot be saved", onFull.Notices[^1]);
        }
        finally
        {
            // Runs even when a check fails, because a folder that still has a file system mounted
            // on it cannot be deleted.
            using var umount = System.Diagnostics.Process.Start("umount", full);
            umount.WaitForExit();
        }
    }

    /// <summary>A 64 KiB file system at the folder; false where this user may not mount one.</summary>
    private static bool Mount(string folder)
    {
        // A refused mount shows as a non-zero exit code, a missing mount program as an exception.
        // Both become false, and the caller then ends its test.
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder])
            {
                RedirectStandardError = true,
            };
            using var mount = System.Diagnostics.Process.Start(start)!;
            mount.WaitForExit();
            return mount.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void ALowFrameRateIsRefusedRatherThanClampedAndTheLowestLastsExactlyItsFrame()
    {
        var refused = cli.Run(["--headless", "--frames", "1", "--frame-rate", "5", "--data-dir", cli.DataDir]);
        Assert.Equal(2, refused.Exit);
        Assert.Contains("from 10 to 1000", refused.Err);

        var result = cli.Script("frames 10\nexpect Counter.Counter.Frames == 10\ndump\n", "--frame-rate", "10");
        Assert.True(result.Exit == 0, result.Err);
        // Ten frames of 0.1 s add up to 1.0 s. If long frames were shortened on the way, the sum
        // would be smaller.
        Assert.Equal(1.0, result.Dumps[0].GetProperty("unscaledTime").GetDouble(), 5);
    }
}

/// <summary>A window that records, frame by frame, the notice the engine gives it to show.</summary>
internal sealed class NoticeWindow : IWindowBackend
{
    /// <summary>
    /// Gets one entry per presented frame, null where no notice is shown. Position 0 is the first
    /// frame, so positions and counts divide by 60 into seconds.
    /// </summary>
    public List<string?> Notices { get; } = new();

    public IAudioOutput Audio { get; } = new HeadlessAudio();

    public IDevice? Device => null;

    /// <summary>
    /// The window does not ask to close, so a run must end by its script or its frame limit.
    /// </summary>
    public bool CloseRequested => false;

    /// <summary>
    /// Reports a fixed sixtieth of a second without waiting for it and gives empty input. One
    /// second of script is thus 60 frames, however fast the machine is.
    /// </summary>
    public double NextFrame(out InputFrame input)
    {
        input = default;
        return 1.0 / 60.0;
    }

    /// <summary>Frames run faster than real time; one frame may take this long, so that real-time work gets done in it.</summary>
    public (int Frame, TimeSpan Length)? SlowFrame { get; init; }

    public void Present(Engine engine)
    {
        Notices.Add(engine.Notice);
        // The notice is added before this test, so SlowFrame counts frames from 1: a value of 10
        // sleeps in the tenth.
        if (SlowFrame is { } slow && Notices.Count == slow.Frame)
            Thread.Sleep(slow.Length);
    }

    public void SaveScreenshot(string path)
    {
    }

    public void Dispose()
    {
    }
}
