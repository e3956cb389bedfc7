using System.Globalization;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Running;

namespace Thunk.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or one of the figures measured outside it: <c>--flight</c> prints the flying knife's
    /// and the target's evenness on screen, <c>--frame-ratio [ROUNDS] [FRAMES]</c> the heavy play frame against its bare
    /// Aether anchor at each crowd of stuck knives, <c>--profile CROWD FRAMES</c> runs only the game's heavy frame (for a profiler), <c>--profile-anchor CROWD FRAMES</c> only its anchor,
    /// <c>--cold-start EXECUTABLE [RUNS]</c> times starts of the built game,
    /// <c>--bare-window WxH SECONDS [--no-msaa]</c> runs the empty window whose peak memory is the floor under the game's,
    /// <c>--level-loads [LOADS]</c> what many level loads allocate and leave on the large object heap.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--flight")
        {
            FlightEvenness.Print(Console.Out);
            return 0;
        }
        if (args.Length > 0 && args[0] == "--frame-ratio")
        {
            int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 15;
            int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5000;
            return FrameRatio.Print(rounds, frames, Console.Out);
        }
        if (args.Length > 2 && args[0] == "--profile")
        {
            // The game's frame alone, for a sampling profiler to look at: --profile CROWD FRAMES.
            var engine = HeavyPlayState.Start(int.Parse(args[1], CultureInfo.InvariantCulture));
            int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
            for (int done = 0; done < frames; done += 5000)
            {
                HeavyPlayState.WindClock(engine);
                HeavyPlayState.Run(engine, Math.Min(5000, frames - done));
            }
            return 0;
        }
        if (args.Length > 2 && args[0] == "--profile-anchor")
        {
            // The anchor of the same state alone, for the profiler to set beside the game's: --profile-anchor CROWD FRAMES.
            var engine = HeavyPlayState.Start(int.Parse(args[1], CultureInfo.InvariantCulture));
            var trunk = HeavyPlayState.Trunk(engine, HeavyPlayState.LevelIndex).GetComponent<Thunk.Platform.Body2D>()!;
            var anchor = new FrameAnchor(engine, trunk, HeavyPlayState.Design);
            int frames = int.Parse(args[2], CultureInfo.InvariantCulture);
            for (int i = 0; i < frames; i++)
                anchor.RunFrame(HeavyPlayState.Frame);
            return 0;
        }
        if (args.Length > 0 && args[0] == "--level-loads")
            return LevelLoads.Print(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1000, Console.Out);
        if (args.Length > 1 && args[0] == "--cold-start")
            return ColdStart.Print(args[1], args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 7, Console.Out);
        if (args.Length > 2 && args[0] == "--bare-window")
        {
            var size = args[1].Split('x');
            return BareWindow.Run(int.Parse(size[0], CultureInfo.InvariantCulture), int.Parse(size[1], CultureInfo.InvariantCulture),
                double.Parse(args[2], CultureInfo.InvariantCulture), multisample: !args.Contains("--no-msaa"));
        }
        return RunBenchmarks(args);
    }

    // Apart, so the bare window's run never loads BenchmarkDotNet into the process it measures.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunBenchmarks(string[] args)
    {
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
