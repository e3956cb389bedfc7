using BenchmarkDotNet.Running;

namespace Thunk.Bench;

public static class Program
{
    /// <summary>
    /// BenchmarkDotNet's switcher, or one of the figures measured outside it: <c>--flight</c> prints the flying knife's
    /// and the target's evenness on screen, <c>--cold-start EXECUTABLE [RUNS]</c> times starts of the built game.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--flight")
        {
            FlightEvenness.Print(Console.Out);
            return 0;
        }
        if (args.Length > 1 && args[0] == "--cold-start")
            return ColdStart.Print(args[1], args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 7, Console.Out);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
