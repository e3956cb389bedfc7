/*
 * Tests LevelDesigns, which turns a JSON array of 144 levels into designs, and the KnifeRoom
 * arithmetic for knives around a target. Some tests load the shipped file and check its balance;
 * others build a whole file as text, because the parser refuses a wrong number of levels. File
 * writes that text, taking an entry from Filler for each level a test doesn't replace, and most
 * such tests put their own entry at level 12, index 11 of the result. Entries are written with
 * single quotes, which must be swapped for double quotes before they reach the parser.
 */
using System.Text;
using Thunk.Game.Content.Art;
using Thunk.Game.Content.Levels;

namespace Thunk.Game.Tests.Content;

public class LevelDesignsTests
{
    // The knife stock of each level, 1 to 144, as the level table hands it out.
    private static readonly int[] KnifeCounts =
    [
        4, 4, 4, 4, 6, 9, 6, 6, 6, 8, 6, 19, 12, 14, 13, 13, 8, 6, 8, 12, 12, 13, 7, 6, 10, 11, 10, 5, 8, 16,
        17, 17, 12, 18, 5, 15, 19, 17, 11, 4, 2, 24, 2, 8, 10, 20, 10, 16, 18, 10, 10, 10, 3, 15, 20, 25, 12, 18, 13, 12,
        10, 23, 12, 10, 12, 5, 14, 12, 22, 10, 25, 4, 4, 4, 4, 4, 6, 9, 6, 6, 6, 8, 6, 19, 12, 14, 13, 13, 8, 6,
        8, 12, 12, 13, 7, 6, 10, 11, 10, 5, 8, 16, 17, 17, 12, 18, 5, 15, 19, 17, 11, 4, 2, 24, 2, 8, 10, 20, 10, 16,
        18, 10, 10, 10, 3, 15, 20, 25, 12, 18, 13, 12, 10, 23, 12, 10, 12, 5, 14, 12, 22, 10, 25, 4,
    ];

    /// <summary>
    /// Filler searches Good for this exact text to give level 23 another rotation, so the two must
    /// stay identical down to the spaces.
    /// </summary>
    private const string TimedRotation = "'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }";
    private const string TapRotation = "'rotation': { 'mode': 'tap', 'start': 0, 'steps': [ { 'speed': -1.5 } ] }";

    /// <summary>
    /// The valid entry that tests alter by text replacement. Health is 19 because that is level
    /// 12's knife stock, KnifeCounts[11]; changing a fragment here can leave a row's search text
    /// without a match.
    /// </summary>
    private const string Good = "{ 'level': 12, 'look': 'Oak', 'health': 19, 'countdown': 20, 'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] } }";

    /// <summary>
    /// Health must equal the knife stock, or the stock plus one on a spawner level: level 12 needs
    /// 19 without a spawner and 20 with one.
    /// </summary>
    [Fact]
    public void The_shipped_file_loads_with_each_target_as_strong_as_its_knife_stock()
    {
        var designs = LevelDesigns.Load();

        Assert.Equal(144, designs.Count);
        for (int i = 0; i < designs.Count; i++)
        {
            Assert.Equal(i + 1, designs[i].Level);
            // A spawner gives the last knife only to a target that can take two more hits.
            int needed = KnifeCounts[i] + (designs[i].Spawner ? 1 : 0);
            Assert.True(needed == designs[i].Health, $"level {i + 1}: health {designs[i].Health}, knife stock {KnifeCounts[i]}");
        }
        // Levels 5 and 23 are tutorial levels whose mode the parser itself fixes, as a later test
        // shows.
        Assert.Equal(RotationMode.Timed, designs[4].Rotation.Mode);
        Assert.Equal(RotationMode.Tap, designs[22].Rotation.Mode);
    }

    /// <summary>
    /// A steady player is taken to need 5 seconds plus 1.1 for each point of health, so 19 health
    /// asks for at least 25.9 seconds. The parser doesn't enforce this: it accepts level 12 with 19
    /// health and 20 seconds.
    /// </summary>
    [Fact]
    public void Every_shipped_level_can_be_beaten_by_a_steady_player()
    {
        foreach (var design in LevelDesigns.Load())
        {
            Assert.True(design.Countdown >= 5f + 1.1f * design.Health, $"level {design.Level}: {design.Countdown} s for {design.Health} knives");
            // A motor's degrees per second are 50 times the degrees per step of a transform turn.
            float limit = design.Rotation.ByMotor ? 250f : 5f;
            foreach (var step in design.Rotation.Steps)
                Assert.True(MathF.Abs(step.Speed) <= limit, $"level {design.Level}: speed {step.Speed}");
        }
        // The opening level must be plain and slow: one unchanging step with a speed of 0.5 to
        // 1.5, either way round.
        var first = LevelDesigns.Load()[0].Rotation;
        Assert.Single(first.Steps);
        Assert.InRange(MathF.Abs(first.Steps[0].Speed), 0.5f, 1.5f);
    }

    [Fact]
    public void A_good_entry_is_read_field_by_field()
    {
        const string tap = "{ 'level': 12, 'look': 'Stone', 'health': 19, 'countdown': 12.5, 'rotation': { 'mode': 'tap', 'start': 1, 'steps': [ { 'speed': 2 }, { 'speed': -2.5 } ] } }";

        var design = LevelDesigns.Parse(FileWithLevel12(tap), "test.json")[11];

        // The rotation, coins and obstacles are copied from the parsed design, so they match by
        // construction and this comparison tests only the remaining fields. The rotation's fields
        // and the coins are checked one by one below.
        Assert.Equal(new LevelDesign(12, TargetLook.Stone, 19, 12.5f, design.Rotation, KnifeKind.Straight, Spawner: false)
        {
            Coins = design.Coins,
            Obstacles = design.Obstacles,
        }, design);
        Assert.Empty(design.Coins);
        Assert.Null(design.GateCount);
        Assert.Equal(RotationMode.Tap, design.Rotation.Mode);
        Assert.Equal(1, design.Rotation.Start);
        Assert.Equal([new RotationStep(2f, 0f), new RotationStep(-2.5f, 0f)], design.Rotation.Steps);
    }

    /// <summary>
    /// The first row leaves both fields out and must read the same as the second, which spells the
    /// defaults out.
    /// </summary>
    [Theory]
    [InlineData("", KnifeKind.Straight, false)]
    [InlineData("'knife': 'straight', 'spawner': false, ", KnifeKind.Straight, false)]
    [InlineData("'knife': 'trigger', ", KnifeKind.Trigger, false)]
    [InlineData("'knife': 'impulse', 'spawner': true, ", KnifeKind.Impulse, true)]
    public void The_knife_kind_and_the_spawner_are_read_and_default_to_a_straight_knife_without_one(string fields, KnifeKind kind, bool spawner)
    {
        // A spawner level needs the stock of 19 plus one, so the health follows the spawner flag;
        // otherwise the parser would refuse the entry before its fields could be checked.
        string entry = "{ 'level': 12, 'look': 'Oak', " + fields + $"'health': {(spawner ? 20 : 19)}, 'countdown': 30, " + TimedRotation + " }";

        var design = LevelDesigns.Parse(FileWithLevel12(entry), "test.json")[11];

        Assert.Equal((kind, spawner), (design.Knife, design.Spawner));
    }

    /// <summary>
    /// Each row swaps one fragment of Good for a faulty one and gives the exact message expected. A
    /// wrong level number is still reported under level 12, since the message goes by the place in
    /// the list. Some numbers are derived: a coin at angle 280 and radius 2 lies 2 * cos(280) =
    /// 0.35 to the side, and obstacles at 355 and 3 are 8 degrees apart across zero. Eighteen
    /// obstacles 20 degrees apart leave gaps that each hold floor(20 / 7.8) - 1 = 1 knife, 18 in
    /// all, one short of the stock.
    /// </summary>
    [Theory]
    [InlineData("'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'steps': [ { 'speed': 1, 'duration': 1 }, { 'speed': 1, 'duration': 0 } ]",
        "level 12: \"rotation.steps[1].duration\" must be a number above 0, found 0")]
    [InlineData("'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'steps': [ { 'speed': 1 } ]", "level 12: \"rotation.steps[0].duration\" is missing")]
    [InlineData("'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'steps': [ ]", "level 12: \"rotation.steps\" must be an array of at least one step, found an empty array")]
    [InlineData("'speed': -1.5", "'speed': 12", "level 12: \"rotation.steps[0].speed\" must be a number from -10 to 10 (degrees per physics step), found 12")]
    [InlineData("'speed': -1.5", "'speed': '-1.5'", "level 12: \"rotation.steps[0].speed\" must be a number, found \"-1.5\"")]
    [InlineData("'look': 'Oak'", "'look': 'Maple'", "level 12: \"look\" must be one of Oak, Birch, Cherry, Walnut, Pine, Stone, Boss, found \"Maple\"")]
    [InlineData("'mode': 'timed'", "'mode': 'spin'", "level 12: \"rotation.mode\" must be one of \"timed\", \"tap\", \"motor\", \"motor-tap\", found \"spin\"")]
    [InlineData("'health': 19, ", "", "level 12: \"health\" is missing")]
    [InlineData("'health': 19", "'health': 0", "level 12: \"health\" must be a whole number of at least 1, found 0")]
    [InlineData("'health': 19", "'health': 4.5", "level 12: \"health\" must be a whole number, found 4.5")]
    [InlineData("'countdown': 20", "'countdown': 0", "level 12: \"countdown\" must be a number above 0, found 0")]
    [InlineData("'countdown': 20", "'countdown': -3", "level 12: \"countdown\" must be a number above 0, found -3")]
    [InlineData("'level': 12", "'level': 13", "level 12: \"level\" must be 12 (levels are listed in order from 1), found 13")]
    [InlineData("'look': 'Oak'", "'look': 'Oak', 'colour': 'red'", "level 12: unknown field \"colour\" (expected level, look, health, countdown, rotation, knife, spawner, coins, gate, obstacles, boss)")]
    [InlineData("'look': 'Oak'", "'look': 'Oak', 'knife': 'sword'", "level 12: \"knife\" must be one of \"straight\", \"trigger\", \"impulse\", found \"sword\"")]
    [InlineData("'look': 'Oak'", "'look': 'Oak', 'knife': 1", "level 12: \"knife\" must be one of \"straight\", \"trigger\", \"impulse\", found 1")]
    [InlineData("'look': 'Oak'", "'look': 'Oak', 'spawner': 'yes'", "level 12: \"spawner\" must be true or false, found \"yes\"")]
    [InlineData("'health': 19", "'health': 19, 'spawner': true", "level 12: \"health\" must be 20 (the knife stock + 1) on a spawner level, found 19")]
    [InlineData("'look': 'Oak'", "'look': 'Oak', 'look': 'Pine'", "level 12: \"look\" is given twice")]
    [InlineData("'mode': 'timed'", "'mode': 'timed', 'start': 0", "level 12: unknown field \"rotation.start\" (expected mode, steps)")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': { 'mode': 'tap', 'start': 2, 'steps': [ { 'speed': 1 }, { 'speed': -1 } ] }",
        "level 12: \"rotation.start\" must be a step of the pattern, 0 to 1, found 2")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': { 'mode': 'tap', 'steps': [ { 'speed': 1 } ] }",
        "level 12: \"rotation.start\" is missing")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': { 'mode': 'tap', 'start': 0, 'steps': [ { 'speed': 1, 'duration': 2 } ] }",
        "level 12: unknown field \"rotation.steps[0].duration\" (expected speed)")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': 'fast'", "level 12: \"rotation\" must be an object, found \"fast\"")]
    [InlineData(Good, "12", "level 12: must be an object, found 12")]
    [InlineData("'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'mode': 'motor', 'steps': [ { 'speed': 600, 'duration': 2 } ]",
        "level 12: \"rotation.steps[0].speed\" must be a number from -500 to 500 (degrees per second), found 600")]
    [InlineData("'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'mode': 'motor', 'held': true", "level 12: \"rotation.steps\" is missing")]
    [InlineData("'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'mode': 'motor', 'steps': []", "level 12: \"rotation.steps\" must be an array of at least one step, found an empty array")]
    [InlineData("'speed': -1.5", "'speed': 600", "level 12: \"rotation.steps[0].speed\" must be a number from -10 to 10 (degrees per physics step), found 600")]
    [InlineData("'mode': 'timed'", "'mode': 'timed', 'held': true", "level 12: unknown field \"rotation.held\" (expected mode, steps)")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': { 'mode': 'motor-tap', 'start': 3, 'steps': [ { 'speed': 90 }, { 'speed': -90 }, { 'speed': 45 } ] }",
        "level 12: \"rotation.start\" must be a step of the pattern, 0 to 2, found 3")]
    [InlineData("'rotation': { 'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ] }", "'rotation': { 'mode': 'motor-tap', 'steps': [ { 'speed': 90 } ] }",
        "level 12: \"rotation.start\" is missing")]
    [InlineData("'mode': 'timed', 'steps': [ { 'speed': -1.5, 'duration': 2 } ]", "'mode': 'motor', 'held': 1, 'steps': [ { 'speed': 90, 'duration': 2 } ]",
        "level 12: \"rotation.held\" must be true or false, found 1")]
    [InlineData("'health': 19", "'health': 19, 'coins': [ { 'angle': 270, 'radius': 1.8 } ]",
        "level 12: \"coins[0]\" is in the flying knives' path: below the target a coin must be at least 0.55 to the side, found 0 (angle 270)")]
    [InlineData("'health': 19", "'health': 19, 'coins': [ { 'angle': 30, 'radius': 1.8 }, { 'angle': 280, 'radius': 2 } ]",
        "level 12: \"coins[1]\" is in the flying knives' path: below the target a coin must be at least 0.55 to the side, found 0.35 (angle 280)")]
    [InlineData("'health': 19", "'health': 19, 'coins': [ { 'angle': 30, 'radius': 1.2 } ]",
        "level 12: \"coins[0].radius\" must be from 1.5 to 2.2 (where stuck knives reach), found 1.2")]
    [InlineData("'health': 19", "'health': 19, 'coins': [ { 'angle': 30, 'radius': 1.8 }, { 'angle': 35, 'radius': 1.8 } ]", "level 12: \"coins[1]\" overlaps coins[0]")]
    [InlineData("'health': 19", "'health': 19, 'coins': [ { 'angle': 30 } ]", "level 12: \"coins[0].radius\" is missing")]
    [InlineData("'health': 19", "'health': 19, 'coins': { 'angle': 30 }", "level 12: \"coins\" must be an array of at most 6 coins, found an object")]
    [InlineData("'health': 19", "'health': 19, 'gate': { 'required': -1 }", "level 12: \"gate.required\" must be a whole number of at least 0, found -1")]
    [InlineData("'health': 19", "'health': 19, 'gate': { 'needed': 3 }", "level 12: unknown field \"gate.needed\" (expected required)")]
    // Level 12 hands out 19 knives; its target turns at most 1.5 degrees a step, so each knife needs 7.8 degrees.
    [InlineData("'health': 19", "'health': 7", "level 12: \"health\" must equal the level's knife stock of 19, found 7")]
    [InlineData("'health': 19", "'health': 20", "level 12: \"health\" must equal the level's knife stock of 19, found 20")]
    [InlineData("'health': 19", "'health': 21, 'spawner': true", "level 12: \"health\" must be 20 (the knife stock + 1) on a spawner level, found 21")]
    [InlineData("'rotation'", "'obstacles': [ 10, 100, 104 ], 'rotation'",
        "level 12: \"obstacles[2]\" (104) overlaps obstacles[1] (100): knives in the target must be at least 9 degrees apart")]
    [InlineData("'rotation'", "'obstacles': [ 355, 3 ], 'rotation'",
        "level 12: \"obstacles[1]\" (3) overlaps obstacles[0] (355): knives in the target must be at least 9 degrees apart")]
    [InlineData("'rotation'", "'obstacles': [ 0, 20, 40, 60, 80, 100, 120, 140, 160, 180, 200, 220, 240, 260, 280, 300, 320, 340 ], 'rotation'",
        "level 12: \"obstacles\" leave room for 18 knives, the level's stock is 19 (each knife needs 7.8 degrees of the rim at this level's fastest turn of 1.5)")]
    [InlineData("'rotation'", "'obstacles': [ 360 ], 'rotation'", "level 12: \"obstacles[0]\" must be an angle in degrees from 0 up to 360, found 360")]
    [InlineData("'rotation'", "'obstacles': 90, 'rotation'", "level 12: \"obstacles\" must be an array of angles in degrees, found 90")]
    [InlineData("'rotation'", "'boss': 1, 'rotation'", "level 12: \"boss\" must be true or false, found 1")]
    public void A_bad_entry_is_refused_naming_the_file_the_level_and_the_field(string find, string replace, string expected)
    {
        string entry = Good.Replace(find, replace, StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches, so a row whose fragment no
        // longer occurs in Good fails here and not as a puzzling missing exception.
        Assert.NotEqual(Good, entry);

        var error = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(FileWithLevel12(entry), "levels.json"));

        // The whole message is compared, so a change of wording in the parser, or a different
        // fault being found first, breaks the row.
        Assert.Equal("levels.json: " + expected, error.Message);
    }

    /// <summary>
    /// Uses fields the plain entry leaves out: coins, a gate and a held motor-tap rotation. Both
    /// coins must satisfy the placement rule; the one at angle 300 is below the target but 1.8 *
    /// cos(300) = 0.9 to the side, past the 0.55 limit.
    /// </summary>
    [Fact]
    public void A_motor_level_with_coins_and_a_gate_is_read_field_by_field()
    {
        const string entry = "{ 'level': 12, 'look': 'Pine', 'health': 19, 'countdown': 20, 'coins': [ { 'angle': 20, 'radius': 1.9 }, { 'angle': 300, 'radius': 1.8 } ], 'gate': { 'required': 3 }, " +
            "'rotation': { 'mode': 'motor-tap', 'start': 2, 'held': true, 'steps': [ { 'speed': 120 }, { 'speed': -90 }, { 'speed': 200 } ] } }";

        var design = LevelDesigns.Parse(FileWithLevel12(entry), "test.json")[11];

        // Steps come from the parsed rotation itself, so this line tests mode, start and held, and
        // the next one tests the steps by value.
        Assert.Equal(new RotationDesign(RotationMode.MotorTap, 2, design.Rotation.Steps, HeldAtStart: true), design.Rotation);
        Assert.Equal([new RotationStep(120f, 0f), new RotationStep(-90f, 0f), new RotationStep(200f, 0f)], design.Rotation.Steps);
        Assert.Equal([new CoinDesign(20f, 1.9f), new CoinDesign(300f, 1.8f)], design.Coins);
        Assert.Equal(3, design.GateCount);
    }

    /// <summary>
    /// Keeps the shipped data covering each of these features, since a level edit could remove the
    /// last level that uses one without any parser error.
    /// </summary>
    [Fact]
    public void The_shipped_file_has_motor_levels_held_and_free_coin_levels_and_gate_levels()
    {
        var designs = LevelDesigns.Load();
        Assert.Contains(designs, d => d.Rotation.Mode == RotationMode.Motor && d.Rotation.HeldAtStart);
        Assert.Contains(designs, d => d.Rotation.Mode == RotationMode.Motor && !d.Rotation.HeldAtStart);
        Assert.Contains(designs, d => d.Rotation.Mode == RotationMode.MotorTap);
        Assert.Contains(designs, d => d.Coins.Count > 0 && d.Rotation.ByMotor);
        Assert.Contains(designs, d => d.Coins.Count > 0 && !d.Rotation.ByMotor);
        Assert.Contains(designs, d => d.GateCount is not null);
        Assert.Equal(RotationMode.Motor, designs[9].Rotation.Mode);
    }

    [Fact]
    public void Obstacles_and_the_boss_flag_are_read_and_default_to_none()
    {
        // The three obstacles leave gaps of 90.5, 109.5 and 160 degrees. At 7.8 degrees a knife
        // they hold 10, 13 and 19, which is 42 and well over the stock of 19, so the entry passes
        // the room check.
        string entry = Good.Replace("'rotation'", "'boss': true, 'obstacles': [ 0, 90.5, 200 ], 'rotation'", StringComparison.Ordinal);

        var designs = LevelDesigns.Parse(FileWithLevel12(entry), "test.json");

        Assert.Equal([0f, 90.5f, 200f], designs[11].Obstacles);
        Assert.True(designs[11].Boss);
        // Level 11 is an untouched filler entry without either field, so it shows the defaults.
        Assert.Empty(designs[10].Obstacles);
        Assert.False(designs[10].Boss);
    }

    /// <summary>
    /// Capacity fits knives strictly between two obstacles, floor(gap / size) - 1 for each gap,
    /// while an empty rim holds 360 / 9 = 40. The angles may come in any order, as 270, 0, 90
    /// shows. Separation is the shorter way round the circle, so 355 and 5 are 10 degrees apart,
    /// not 350.
    /// </summary>
    [Fact]
    public void The_room_a_knife_needs_counts_every_gap_between_obstacles()
    {
        Assert.Equal(40, KnifeRoom.Capacity([], 9f));
        // Gaps of 90, 90 and 180 degrees hold 9, 9 and 19 knives of 9 degrees each.
        Assert.Equal(37, KnifeRoom.Capacity([270f, 0f, 90f], 9f));
        // Gaps of 10, 10 and 340 degrees are each too small for a knife of 180 between two
        // obstacles. A gap counts as 0 at least; without that limit the two small ones would give
        // -1 each.
        Assert.Equal(0, KnifeRoom.Capacity([0f, 10f, 20f], 180f));
        Assert.Equal(10f, KnifeRoom.Separation(355f, 5f));
        Assert.Equal(180f, KnifeRoom.Separation(0f, 180f));
    }

    [Theory]
    [InlineData(143, "custom.json: must hold 144 levels, found 143")]
    [InlineData(145, "custom.json: must hold 144 levels, found 145")]
    public void A_file_with_the_wrong_number_of_levels_is_refused(int count, string expected)
    {
        var error = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(File(count, _ => null), "custom.json"));

        Assert.Equal(expected, error.Message);
    }

    /// <summary>
    /// Positions count from 1: in the second line of the first row, the 16th character is the
    /// second comma, the first that can't be JSON.
    /// </summary>
    [Theory]
    [InlineData("[\n  { \"level\": 1,, }\n]", "custom.json: not valid JSON at line 2, position 16")]
    [InlineData("", "custom.json: not valid JSON at line 1, position 1")]
    [InlineData("{ \"levels\": [] }", "custom.json: must be an array of 144 levels, found an object")]
    public void A_file_that_is_not_a_list_of_levels_is_refused_with_where(string text, string expected)
    {
        var error = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(text, "custom.json"));

        // Only the start is compared, which leaves the parser free to add detail after the
        // position.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Level 5 must use the timed mode and level 23 the tap mode. The health comes from
    /// KnifeCounts, 6 and 7, so the mode is the only fault in the entry.
    /// </summary>
    [Theory]
    [InlineData(5, "'rotation': { 'mode': 'tap', 'start': 0, 'steps': [ { 'speed': 1 } ] }", "level 5: \"rotation.mode\" must be \"timed\" on this tutorial level, found \"tap\"")]
    [InlineData(23, "'rotation': { 'mode': 'timed', 'steps': [ { 'speed': 1, 'duration': 2 } ] }", "level 23: \"rotation.mode\" must be \"tap\" on this tutorial level, found \"timed\"")]
    public void A_tutorial_level_must_turn_the_way_its_overlay_switches_on(int level, string rotation, string expected)
    {
        string entry = $"{{ 'level': {level}, 'look': 'Oak', 'health': {KnifeCounts[level - 1]}, 'countdown': 20, {rotation} }}".Replace('\'', '"');

        var error = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(File(144, l => l == level ? entry : null), "levels.json"));

        Assert.Equal("levels.json: " + expected, error.Message);
    }

    private static string FileWithLevel12(string entry) => File(144, level => level == 12 ? entry.Replace('\'', '"') : null);

    /// <summary>
    /// Joins count entries, numbered from 1, into one JSON array with an entry per line. The
    /// replace function returns the text for a level, already in double quotes, or null to take the
    /// filler.
    /// </summary>
    private static string File(int count, Func<int, string?> replace)
    {
        var text = new StringBuilder("[\n");
        for (int level = 1; level <= count; level++)
        {
            text.Append(replace(level) ?? Filler(level));
            text.Append(level < count ? ",\n" : "\n");
        }
        return text.Append(']').ToString();
    }

    /// <summary>A good entry for the level; the second tutorial level turns by taps.</summary>
    private static string Filler(int level)
    {
        // The parser refuses a timed rotation on level 23, so a file without this swap would fail
        // whatever level a test is about.
        string entry = level == 23 ? Good.Replace(TimedRotation, TapRotation, StringComparison.Ordinal) : Good;
        // The quotes are swapped last because the fragments searched for are in single quotes.
        // Level 145, used by the wrong-count test, is past the end of KnifeCounts and gets health
        // 4 instead of an index error.
        return entry.Replace("'level': 12", $"'level': {level}", StringComparison.Ordinal)
            .Replace("'health': 19", $"'health': {(level <= KnifeCounts.Length ? KnifeCounts[level - 1] : 4)}", StringComparison.Ordinal).Replace('\'', '"');
    }
}
