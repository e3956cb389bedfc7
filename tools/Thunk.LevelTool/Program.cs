using Thunk.Game.Content.Levels;

namespace Thunk.LevelTool;

/// <summary>
/// The level designer's tool. "generate" rewrites the designs file by the tuning rule; "report" lets the level bot
/// play every level and draws the difficulty curve from the designs and what the bot measured.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Thunk.LevelTool generate [LEVELS]          rewrite the designs file (default src/Thunk.Game/content/levels/levels.json)
               Thunk.LevelTool report [LEVELS] [PNG]      play every level with the bot, print its report, draw the curve
                                                          (default docs/difficulty.png)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Length > 3)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string levels = args.Length > 1 ? args[1] : Path.Combine("src", "Thunk.Game", "content", "levels", LevelDesigns.FileName);
        try
        {
            return Run(args, levels);
        }
        catch (Exception e) when (e is LevelDesignException or IOException or UnauthorizedAccessException)
        {
            // The file is left as it was: generate writes only what the parser has read, before and after the rule.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int Run(string[] args, string levels)
    {
        switch (args[0])
        {
            case "generate":
                string rewritten = LevelGenerator.Generate(File.ReadAllText(levels), levels);
                LevelDesigns.Parse(rewritten, levels);
                File.WriteAllText(levels, rewritten);
                Console.WriteLine($"{levels}: regenerated");
                return 0;
            case "play":
                var all = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                LevelBot.Trace = Console.Out;
                Console.WriteLine(LevelBot.Play(all, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) - 1));
                return 0;
            case "report":
                var designs = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                var results = LevelBot.PlayAll(designs);
                foreach (var result in results)
                    Console.WriteLine(result);
                string png = args.Length > 2 ? args[2] : Path.Combine("docs", "difficulty.png");
                File.WriteAllBytes(png, DifficultyChart.Draw(designs, results));
                Console.WriteLine($"{png}: drawn");
                return results.All(r => r.Won) ? 0 : 1;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
