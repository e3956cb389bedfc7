/*
 * Runs LevelGenerator over the level text built into the game and reads the result back through
 * LevelDesigns.Parse, so what the rule writes is judged by the game's own reader. The tests
 * compare designs before and after a run, the refusals of the two readers, the speeds of timed
 * motors, and the difficulty curve after a boss is eased. They share the Shipped text and change
 * copies of it; "levels.json" is just the name passed along with the text.
 */
using System.Text.Json.Nodes;
using Thunk.Game.Content.Levels;
using Thunk.LevelTool;

namespace Thunk.Game.Tests;

/// <summary>The level rule reads the designs as the game does, keeps what it does not own, and draws each field on its own.</summary>
public sealed class LevelGeneratorTests
{
    private static readonly string Shipped = LevelDesigns.BuiltInText();

    [Fact]
    public void The_rule_keeps_what_it_does_not_own_and_a_second_run_changes_nothing()
    {
        string once = LevelGenerator.Generate(Shipped, "levels.json");

        // Compares the raw text, so spacing and field order must settle after one run as well as
        // the values.
        Assert.Equal(once, LevelGenerator.Generate(once, "levels.json"));
        var before = LevelDesigns.Load();
        var after = LevelDesigns.Parse(once, "levels.json");
        for (int i = 0; i < before.Count; i++)
        {
            // Rotation steps and obstacles are left out of the tuple, because the rule may redraw
            // them.
            Assert.Equal((before[i].Rotation.Mode, before[i].Rotation.HeldAtStart, before[i].Knife, before[i].Spawner, before[i].GateCount),
                (after[i].Rotation.Mode, after[i].Rotation.HeldAtStart, after[i].Knife, after[i].Spawner, after[i].GateCount));
            Assert.Equal(before[i].Coins, after[i].Coins);
        }
    }

    [Fact]
    public void A_file_the_game_refuses_is_refused_with_the_games_message()
    {
        string broken = Shipped.Replace("\"level\": 12, \"look\": \"Boss\"", "\"level\": 12, \"look\": \"Maple\"", StringComparison.Ordinal);
        // Replace returns the text unchanged when the pattern is missing, for example after a
        // change of spacing, so this proves that the edit took hold.
        Assert.NotEqual(Shipped, broken);

        var game = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(broken, "levels.json"));
        var rule = Assert.Throws<LevelDesignException>(() => LevelGenerator.Generate(broken, "levels.json"));

        // Both calls get the same text and name, so a difference could come just from the way they
        // read it.
        Assert.Equal(game.Message, rule.Message);
    }

    [Fact]
    public void A_pattern_of_another_length_leaves_the_obstacles_as_they_were_drawn()
    {
        // The baseline is itself a generated run, so drawn obstacles are compared with drawn
        // obstacles and not with the shipped ones.
        var ruled = LevelDesigns.Parse(LevelGenerator.Generate(Shipped, "levels.json"), "levels.json");
        // Searches indexes 30 to 129, as the second argument of Range is a count. The level needs
        // obstacles, or two empty lists would compare equal, and more than two steps, so that the
        // single tap step below really changes the pattern's length. First throws if no level
        // fits.
        int index = Enumerable.Range(30, 100).First(i => ruled[i].Rotation.Mode == RotationMode.Timed && ruled[i].Obstacles.Count > 0 && ruled[i].Rotation.Steps.Count > 2);
        // A tap pattern draws fewer numbers than the timed one it replaces.
        var root = (JsonArray)JsonNode.Parse(Shipped)!;
        root[index]!["rotation"] = JsonNode.Parse("{ \"mode\": \"tap\", \"start\": 0, \"steps\": [ { \"speed\": 1 } ] }");

        var retimed = LevelDesigns.Parse(LevelGenerator.Generate(root.ToJsonString(), "levels.json"), "levels.json")[index];

        Assert.Equal(RotationMode.Tap, retimed.Rotation.Mode);
        Assert.Equal(ruled[index].Obstacles, retimed.Obstacles);
    }

    /// <summary>
    /// A person lands each knife just past the last on the speed it saw, so a timed motor that stops, turns back or
    /// drops its speed while a knife is on its way brings that knife down on the one before.
    /// </summary>
    [Fact]
    public void A_timed_motor_keeps_one_direction_and_slows_only_a_little_at_a_time()
    {
        var ruled = LevelDesigns.Parse(LevelGenerator.Generate(Shipped, "levels.json"), "levels.json");
        foreach (var designs in (IReadOnlyList<LevelDesign>[])[LevelDesigns.Load(), ruled])
        {
            var motors = designs.Where(d => d.Rotation.Row.ByMotor && !d.Rotation.Row.ByTap).ToList();
            // Guards against a filter that matches too little, which would let the loop below pass
            // without checking anything.
            Assert.True(motors.Count > 20, "the shipped levels have timed motors");
            foreach (var design in motors)
            {
                var speeds = design.Rotation.Steps.Select(s => s.Speed).ToList();
                float top = speeds.Max(MathF.Abs);
                Assert.True(speeds.All(v => v != 0f && MathF.Sign(v) == MathF.Sign(speeds[0])), $"level {design.Level} stops or turns back: {string.Join(", ", speeds)}");
                // Speeds are written to a tenth of a degree a second.
                for (int i = 0; i < speeds.Count; i++)
                {
                    // The modulo compares the last step with the first, treating the steps as a
                    // cycle; a single step is compared with itself.
                    float from = MathF.Abs(speeds[i]), to = MathF.Abs(speeds[(i + 1) % speeds.Count]);
                    // Both floors must hold, and 0.1 gives way for rounding. With a top speed of
                    // 5, a step from 5 may fall to 3.9; from 4 the first floor is 3.1, but the
                    // second, 0.7 * 5 - 0.1 = 3.4, decides.
                    Assert.True(to >= 0.8f * from - 0.1f && to >= 0.7f * top - 0.1f, $"level {design.Level} slows from {from} to {to}");
                }
            }
        }
    }

    [Fact]
    public void Easing_a_boss_for_a_person_keeps_the_curve_in_shape()
    {
        // Difficulty takes a level number from 1, while the arrays count from 0, so level 24 is at
        // index 23.
        float[] curve = Enumerable.Range(1, LevelTable.Count).Select(LevelGenerator.Difficulty).ToArray();
        var eased = curve.ToArray();
        // The second boss eased far below its block.
        eased[23] *= 0.3f;

        float[] kept = LevelGenerator.KeepShape(eased);

        // The unchanged curve is a ceiling: the shape may be restored by lowering levels, not by
        // raising them.
        Assert.All(Enumerable.Range(0, curve.Length), i => Assert.True(kept[i] <= curve[i], $"level {i + 1} made harder"));
        for (int block = 0; block < LevelTable.Count / LevelGenerator.BossEvery; block++)
        {
            // Bosses close their blocks: with one at every twelfth level, block 1 has first = 12
            // and boss = 23. The range first..boss below leaves the boss itself out.
            int first = block * LevelGenerator.BossEvery, boss = first + LevelGenerator.BossEvery - 1;
            Assert.True(kept[first..boss].All(d => d < kept[boss]), $"the boss of block {block + 1} is its hardest");
            if (block > 0)
                Assert.True(kept[boss] > kept[boss - LevelGenerator.BossEvery], $"boss {boss + 1} harder than the one before");
            // Offsets within a block that must not fall. Offset 6 is missing because it is the
            // breather, checked below to be lighter than both neighbours.
            int[] rising = [2, 3, 4, 5, 7, 8, 9, 10];
            for (int r = 1; r < rising.Length; r++)
                Assert.True(kept[first + rising[r]] >= kept[first + rising[r - 1]], $"block {block + 1} rises");
            Assert.True(kept[first + 6] < MathF.Min(kept[first + 5], kept[first + 7]), $"the breather of block {block + 1} is lighter");
        }
        for (int i = 0; i + LevelGenerator.BossEvery < kept.Length; i++)
            Assert.True(kept[i] <= kept[i + LevelGenerator.BossEvery], $"level {i + 1} harder than its place in the next block");
        Assert.True(kept[11] < kept[23], "the first boss eased below the second");
        // Exact equality from level 27 on: easing level 24 must leave the later levels untouched.
        Assert.Equal(curve[26..], kept[26..]);
    }
}
