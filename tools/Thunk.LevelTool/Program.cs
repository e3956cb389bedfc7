using Thunk.Game.Content.Levels;

namespace Thunk.LevelTool;

/// <summary>
/// The level designer's tool. "generate" rewrites the designs file by the tuning rule, refusing a design a person
/// could not win often enough; "check" names such levels; "report" lets the level bot play every level, frame-perfect
/// and as a person, and draws the difficulty curve from the designs and what the bot measured.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: Thunk.LevelTool generate [LEVELS]          rewrite the designs file (default src/Thunk.Game/content/levels/levels.json),
                                                          refused when a level falls under the margin
               Thunk.LevelTool check [LEVELS]             exit 1 naming each level the bot or a person cannot win often enough
               Thunk.LevelTool report [LEVELS] [PNG]      play every level with the bot and as a person, print the report,
                                                          draw the curve (default docs/difficulty.png)
               Thunk.LevelTool play LEVELS N              play level N, tracing the bot's throws
               Thunk.LevelTool rule [LEVELS]              print the rule's levels, neither eased nor played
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

    /// <summary>Seeded runs a person plays of each level.</summary>
    public const int Runs = 20;

    /// <summary>Processes the report plays the levels in: a bounded share of a machine that others use too.</summary>
    private const int Workers = 6;

    /// <summary>Rounds of easing before generate gives up on a design.</summary>
    private const int EaseRounds = 24;

    private static int Eased(float[] d) => d.Where((x, i) => x < LevelGenerator.Difficulty(i + 1)).Count();

    private sealed record LevelPlay(BotResult Bot, PeopleResult People);

    /// <summary>Every level played by the bot and by a person's runs, the levels dealt round a few worker processes.</summary>
    private static List<LevelPlay> PlayInParallel(string levels, int count) =>
        PlayInParallel(levels, count, Enumerable.Range(1, count).ToList(), new LevelPlay?[count]);

    /// <summary>The levels of <paramref name="which"/> played afresh, the others' plays kept from <paramref name="plays"/>.</summary>
    private static List<LevelPlay> PlayInParallel(string levels, int count, List<int> which, LevelPlay?[] plays)
    {
        string path = Environment.ProcessPath!;
        var prefix = new List<string>();
        // Run as "dotnet Thunk.LevelTool.dll", the worker is started the same way.
        if (Path.GetFileNameWithoutExtension(path) == "dotnet")
            prefix.Add(typeof(Program).Assembly.Location);
        plays = plays.ToArray();
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            var mine = which.Where((l, i) => i % Workers == w).ToList();
            if (mine.Count == 0)
                return;
            var start = new System.Diagnostics.ProcessStartInfo(path) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in prefix)
                start.ArgumentList.Add(a);
            foreach (string a in (string[])["play-levels", levels, string.Join(',', mine)])
                start.ArgumentList.Add(a);
            using var worker = System.Diagnostics.Process.Start(start)!;
            string? line;
            while ((line = worker.StandardOutput.ReadLine()) is not null)
            {
                var play = System.Text.Json.JsonSerializer.Deserialize<LevelPlay>(line)!;
                plays[play.Bot.Level - 1] = play;
            }
            worker.WaitForExit();
        });
        var missing = Enumerable.Range(1, count).Where(l => plays[l - 1] is null).ToList();
        if (missing.Count > 0)
            throw new IOException($"{levels}: the level workers played no result for level {string.Join(", ", missing)}");
        return plays.Select(p => p!).ToList();
    }

    private static int Run(string[] args, string levels)
    {
        switch (args[0])
        {
            case "generate":
            {
                // The rule's levels are played before they are written. A level a person cannot win often enough is
                // eased, and the curve kept in shape round it, until every level keeps the margin or the easing runs
                // out; then the design is refused and the file left as it was.
                string json = File.ReadAllText(levels);
                var designs = LevelDesigns.Parse(json, levels);
                float[] d = Enumerable.Range(1, designs.Count).Select(LevelGenerator.Difficulty).ToArray();
                // Only the levels a round changes are played again.
                var before = new string[designs.Count];
                var plays = new LevelPlay?[designs.Count];
                // The refused design is kept beside the file, for a look at what the rule made.
                string trial = levels + ".refused";
                for (int round = 0; ; round++)
                {
                    string rewritten = LevelGenerator.Generate(json, levels, d);
                    LevelDesigns.Parse(rewritten, levels);
                    File.WriteAllText(trial, rewritten);
                    string[] lines = rewritten.Split('\n');
                    var changed = Enumerable.Range(1, designs.Count).Where(l => lines[l] != before[l - 1]).ToList();
                    var played = PlayInParallel(trial, designs.Count, changed, plays);
                    for (int l = 1; l <= designs.Count; l++)
                    {
                        before[l - 1] = lines[l];
                        plays[l - 1] = played[l - 1];
                    }
                    // A level the bot cannot win either is eased the same way: its last knives found no room.
                    var under = played.Where(p => (!p.Bot.Won || !Margins.Keeps(p.People)) && p.Bot.Level > LevelGenerator.FirstLevels).ToList();
                    if (under.Count == 0 || round == EaseRounds)
                    {
                        if (Refusals(levels, played) > 0)
                        {
                            Console.Error.WriteLine($"{levels}: left as it was; the refused design is {trial}");
                            return 1;
                        }
                        File.WriteAllText(levels, rewritten);
                        File.Delete(trial);
                        Console.WriteLine($"{levels}: regenerated{(round > 0 ? $", {Eased(d)} levels eased for a person in {round} rounds" : "")}");
                        return 0;
                    }
                    foreach (var play in under)
                        d[play.Bot.Level - 1] *= LevelGenerator.EaseStep;
                    // The first levels teach the throw, and a few others are played by the game's own tests: kept as
                    // they are while a person wins them often enough and the curve's shape allows.
                    foreach (int l in LevelGenerator.KeptLevels)
                    {
                        if (Margins.Keeps(plays[l - 1]!.People))
                            d[l - 1] = LevelGenerator.Difficulty(l);
                    }
                    d = LevelGenerator.KeepShape(d);
                    Console.WriteLine($"round {round + 1}: {under.Count} levels under the margin, eased: {string.Join(' ', under.Select(p => p.Bot.Level))}");
                }
            }
            case "rule":
            {
                // The rule's levels alone, not eased for a person nor played: for a look at what the rule makes.
                Console.Write(LevelGenerator.Generate(File.ReadAllText(levels), levels));
                return 0;
            }
            case "play":
            {
                var designs = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                int level = Level(args, designs.Count);
                LevelBot.Trace = Console.Out;
                Console.WriteLine(LevelBot.Play(designs, level - 1));
                var people = LevelBot.PlayAsPeople(designs, level - 1, Runs);
                Console.WriteLine($"a person wins {people.Wins} of {people.Runs}{(people.FirstLoss is null ? "" : $"; the first loss: {people.FirstLoss}")}");
                return 0;
            }
            case "play-levels":
            {
                // One of the report's workers: the play controller is one per process, so levels play in parallel
                // only in processes of their own.
                var designs = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                foreach (string n in args[2].Split(','))
                {
                    int i = int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) - 1;
                    var line = new LevelPlay(LevelBot.Play(designs, i), LevelBot.PlayAsPeople(designs, i, Runs));
                    Console.WriteLine(System.Text.Json.JsonSerializer.Serialize(line));
                }
                return 0;
            }
            case "check":
            {
                var designs = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                int refused = Refusals(levels, PlayInParallel(levels, designs.Count));
                Console.WriteLine(refused == 0 ? $"{levels}: every level keeps the margin" : $"{levels}: {refused} levels do not");
                return refused == 0 ? 0 : 1;
            }
            case "report":
            {
                var designs = LevelDesigns.Parse(File.ReadAllText(levels), levels);
                var plays = PlayInParallel(levels, designs.Count);
                foreach (var play in plays)
                {
                    Console.WriteLine($"{play.Bot}; a person wins {play.People.Wins,2} of {play.People.Runs}"
                        + (Margins.Keeps(play.People) ? "" : $", UNDER THE MARGIN ({Margins.PersonWinPercent}%)"));
                }
                string png = args.Length > 2 ? args[2] : Path.Combine("docs", "difficulty.png");
                File.WriteAllBytes(png, DifficultyChart.Draw(designs, plays.Select(p => p.Bot).ToList(), plays.Select(p => p.People).ToList()));
                Console.WriteLine($"{png}: drawn");
                return plays.All(p => p.Bot.Won && Margins.Keeps(p.People)) ? 0 : 1;
            }
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }

    /// <summary>Names each level the bot cannot win or a person wins less often than the margin asks; how many.</summary>
    private static int Refusals(string levels, List<LevelPlay> plays)
    {
        int refused = 0;
        foreach (var play in plays)
        {
            if (!play.Bot.Won)
                Console.Error.WriteLine($"{levels}: level {play.Bot.Level}: the bot cannot win it: {play.Bot.Failure}");
            else if (!Margins.Keeps(play.People))
                Console.Error.WriteLine($"{levels}: level {play.Bot.Level}: a person wins {play.People.Wins} of {play.People.Runs} runs, under the margin of {Margins.PersonWinPercent}%; {play.People.FirstLoss}");
            else
                continue;
            refused++;
        }
        return refused;
    }

    private static int Level(string[] args, int count)
    {
        if (args.Length < 3 || !int.TryParse(args[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level) || level < 1 || level > count)
            throw new LevelDesignException($"play: the level must be a number from 1 to {count}, not \"{(args.Length < 3 ? "" : args[2])}\"");
        return level;
    }
}
