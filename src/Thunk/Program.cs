using System.Runtime.InteropServices;
using System.Text.Json;
using Thunk.Game;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk;

internal static class ExitCodes
{
    public const int Done = 0;
    public const int ExpectationFailed = 1;
    public const int BadInput = 2;
    public const int GameError = 3;
    public const int NoDisplay = 4;
    public const int DisplayLost = 5;
    public const int Interrupted = 130;
}

internal static class Program
{
    private static volatile bool interrupted;

    private static int Main(string[] args)
    {
        // The first Ctrl+C, SIGTERM or SIGHUP (the terminal closing) ends the run after the current frame, so the
        // preferences are saved; a second one kills.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
        return Run(args, Console.In, Console.Out, Console.Error, new HostEnvironment { Interrupted = static () => interrupted });
    }

    private static void OnSignal(PosixSignalContext context)
    {
        context.Cancel = !interrupted;
        interrupted = true;
    }

    /// <summary>One run of the game as the command line asks; the game log goes where --log says, diagnostics to stderr.</summary>
    public static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdin, stdout, stderr, HostEnvironment.Default);

    internal static int Run(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr, HostEnvironment environment)
    {
        if (Check(args, stdin, stdout, stderr, environment, out var run) is { } done)
            return done;
        using var session = new GameSession(run!, environment, stdout, stderr);
        try
        {
            session.Open();
            return Play(session, run!, stdout, stderr, environment);
        }
        catch (NoDisplayException e)
        {
            // No display is the machine's state, not a fault of the game: say so in one line, with a code of its own.
            stderr.WriteLine($"thunk: cannot open the window: {e.Message}");
            return ExitCodes.NoDisplay;
        }
        catch (BadInputException e)
        {
            stderr.WriteLine($"thunk: {e.Message}");
            return ExitCodes.BadInput;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string kept = session.Recording is { } recording ? $" ({recording.KeepAfterError()})" : "";
            stderr.WriteLine($"thunk: the game stopped on an error {session.Where}{kept}: {e}");
            return ExitCodes.GameError;
        }
    }

    /// <summary>
    /// Reads and checks everything the command line names before anything opens; returns the exit code when the run
    /// ends here (help, or bad input, said on <paramref name="stderr"/>), else null with the checked run.
    /// </summary>
    private static int? Check(string[] args, TextReader stdin, TextWriter stdout, TextWriter stderr, HostEnvironment environment, out CheckedRun? run)
    {
        run = null;
        try
        {
            var options = CommandLine.Parse(args);
            if (options.Help)
            {
                stdout.Write(CommandLine.HelpText());
                return ExitCodes.Done;
            }
            if (options.Version || options.IconsDirectory is not null)
                return Packaging.Run(options, stdout, stderr);
            // The art is drawn on a worker while the designs are read and the window opens; a sprite that fails to
            // draw fails again, on this thread, when it is first drawn, so nothing is lost by not waiting for it.
            if (!options.Headless)
                _ = GameArt.DrawAhead();
            var designsFile = LoadLevelDesigns(options.LevelsPath);
            if (options.MenuPath is { } menuPath)
                designsFile = designsFile.WithMenu(ReadJson("--menu", menuPath, "no menu label"), menuPath);
            var buildList = new SceneLoader();
            designsFile.AddScenes(buildList, environment.AddScenes);
            CheckScene(options, buildList);
            CheckDataDirectory(options.DataDirectory);
            CheckScreenshotPath(options.ScreenshotPath);
            CheckFolderOf("--record", options.RecordPath);
            GameLogOutput.Check(options.LogPath);
            var script = options.ScriptPath is null ? null : ReadScript(options.ScriptPath, stdin, buildList);
            if (options.RecordPath is not null && script is not null)
                Replays.CheckRecordable(script);
            var replay = options.ReplayPath is null ? null : Replays.Load(options.ReplayPath, options.Until, designsFile, buildList);
            if (replay is { CutShort: true })
                stderr.WriteLine($"thunk: --replay: {options.ReplayPath} was cut short mid-line (a game stopped while writing it); it plays up to its last whole frame, {replay.FrameCount}");
            run = new CheckedRun(options, script, buildList, designsFile, replay);
            return null;
        }
        catch (BadInputException e)
        {
            foreach (var message in e.Messages)
                stderr.WriteLine(e.Located ? message : $"thunk: {message}");
            return ExitCodes.BadInput;
        }
    }

    /// <summary>
    /// Runs the session as the command line chose: a replay's frames first, then a script, a number of frames, or,
    /// in a window, until it is closed (a window replay goes on live from its last frame).
    /// </summary>
    private static int Play(GameSession session, CheckedRun run, TextWriter stdout, TextWriter stderr, HostEnvironment environment)
    {
        var options = run.Options;
        var host = session.Host!;
        var window = session.Window;
        int failures = 0;
        int refusals = 0;
        if (run.Replay is { } replay)
            host.RunFrames(options.Until ?? replay.FrameCount);
        if (run.Script is { } script)
        {
            var runner = new ScriptRunner(host, window, stdout, stderr, environment.Interrupted);
            runner.Run(script);
            failures = runner.Failures;
            refusals = runner.Refusals;
        }
        else if (options.Frames is { } frames)
        {
            host.RunFrames(frames - host.FramesRun);
        }
        else if (run.Replay is null || (window is not null && options.ScreenshotPath is null))
        {
            host.RunUntilEnded();
        }

        if (session.Replayer?.Divergence is { } divergence)
        {
            stderr.WriteLine($"thunk: the replay went apart from its recording at {divergence}");
            failures++;
        }
        if (environment.Interrupted())
        {
            stderr.WriteLine($"thunk: interrupted after frame {host.FramesRun}");
            return ExitCodes.Interrupted;
        }
        if (options.ScreenshotPath is not null && window is not null)
            Screenshots.Save(window, options.ScreenshotPath, stderr);
        return refusals > 0 ? ExitCodes.BadInput : failures > 0 ? ExitCodes.ExpectationFailed : ExitCodes.Done;
    }

    /// <summary>Reads and checks the level designs before anything starts: the built-in ones, or a file given with --levels.</summary>
    private static DesignsFile LoadLevelDesigns(string? path)
    {
        try
        {
            if (path is null)
            {
                string builtIn = LevelDesigns.BuiltInText();
                return DesignsFile.BuiltIn(LevelDesigns.Parse(builtIn, LevelDesigns.FileName));
            }
            string json = ReadJson("--levels", path, "no level design");
            return DesignsFile.Read(LevelDesigns.Parse(json, path), json, path);
        }
        catch (LevelDesignException e)
        {
            throw new BadInputException(e.Message);
        }
    }

    /// <summary>A JSON file's text, at most the size of any input file, without a lone surrogate (which <paramref name="holder"/> can hold).</summary>
    private static string ReadJson(string option, string path, string holder)
    {
        byte[] bytes = InputFiles.Read(option, path);
        var options = new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (JsonText.FindLoneSurrogate(bytes, options) is { } surrogate)
            throw new BadInputException($"{path}: {surrogate}, which {holder} can hold");
        return InputFiles.Decode(bytes);
    }

    private static void CheckScene(RunOptions options, SceneLoader buildList)
    {
        if (buildList.Count == 0)
            throw new BadInputException("the build list has no scenes");
        if (options.Scene is { } name && buildList.IndexOf(name) < 0)
            throw new BadInputException($"--scene: no scene named \"{name}\" in the build list ({ScriptParser.SceneNames(buildList)})");
    }

    private static void CheckDataDirectory(string? directory)
    {
        if (directory is not null && DataFolder.CannotMake(directory) is { } problem)
            throw new BadInputException($"--data-dir: \"{directory}\" cannot be the data folder: {problem}");
    }

    private static void CheckScreenshotPath(string? path) => CheckFolderOf("--screenshot", path);

    private static void CheckFolderOf(string option, string? path)
    {
        if (path is null)
            return;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null && !Directory.Exists(folder))
            throw new BadInputException($"{option}: the folder \"{folder}\" does not exist");
    }

    private static Script ReadScript(string path, TextReader stdin, SceneLoader buildList)
    {
        string source = path == "-" ? "stdin" : path;
        string text = path == "-" ? InputFiles.ReadAll("--script", "standard input", stdin) : InputFiles.Decode(InputFiles.Read("--script", path));
        return ScriptParser.Parse(source, text, buildList);
    }
}
