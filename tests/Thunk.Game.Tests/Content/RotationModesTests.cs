/*
 * Checks each row of the rotation-mode table twice: by parsing a rotation built from the row's own
 * field lists, and by starting the play scene and looking at the target it builds. Rotation writes
 * the JSON for a row, FileWith puts it in place of level 12 in the shipped file, and Parse or
 * Refused returns the design or the error. Because the texts come from the table, a new rotation
 * field stops the tests until Rotation has a value for it.
 */
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Game.Tests.Content;

/// <summary>Every row of the rotation-mode table is what the parser reads and the play scene builds: a new row is checked here as it stands.</summary>
public class RotationModesTests
{
    public static TheoryData<string> Modes => new(RotationModes.All.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_mode_is_read_by_its_row_its_fields_its_steps_and_its_largest_speed(string name)
    {
        Assert.True(RotationModes.TryNamed(name, out var row));

        // The largest speed itself is allowed; twice that is refused further down.
        var design = Parse(Rotation(row, row.MaxSpeed)).Rotation;

        Assert.Equal(row.Mode, design.Mode);
        // Rotation writes start 1 and held true where the row has them, so a value that was read
        // can be told from the defaults 0 and false.
        Assert.Equal(row.Has("start") ? 1 : 0, design.Start);
        Assert.Equal(row.Has("held"), design.HeldAtStart);
        float duration = row.StepHas("duration") ? 2f : 0f;
        Assert.Equal([new RotationStep(row.MaxSpeed, duration), new RotationStep(-1f, duration)], design.Steps);

        Assert.EndsWith($"from {Number(-row.MaxSpeed)} to {Number(row.MaxSpeed)} ({row.Unit}), found {Number(row.MaxSpeed * 2)}", Refused(Rotation(row, row.MaxSpeed * 2)));
        // Every field another mode has and this one has not is refused, naming this mode's fields.
        foreach (var other in RotationModes.All.SelectMany(r => r.Fields).Distinct().Where(f => !row.Has(f)))
        {
            // The value 1 needn't suit the field, because the name alone is refused.
            string extra = Rotation(row, 1f).Replace("{ \"mode\"", $"{{ \"{other}\": 1, \"mode\"", StringComparison.Ordinal);
            Assert.Equal($"unknown field \"rotation.{other}\" (expected {string.Join(", ", row.Fields)})", Refused(extra));
        }
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_mode_turns_its_target_by_the_component_and_the_mount_of_its_row(string name)
    {
        RotationModes.TryNamed(name, out var row);
        var designs = LevelDesigns.Load().ToArray();
        designs[11] = Parse(Rotation(row, 1f));
        var preferences = new PreferenceStore();
        // Index 11 picks level 12, the one replaced above, and the same index finds its object
        // under LevelSelect below.
        preferences.SetInt(PrefKeys.CharacterSelected, 11);
        var engine = new Engine(new EngineServices { Preferences = preferences });
        GameScenes.AddTo(engine.Scenes, designs);
        engine.LoadSceneNow(GameScenes.PlaySceneName);

        var trunk = engine.Find("LevelSelect")!.Transform.GetChild(11).GetChild(0).SceneObject;
        // Only the type is wanted here, to compare with the components on the target.
        var turner = row.Turner(designs[11].Rotation).GetType();
        var types = Enumerable.Range(0, trunk.ComponentCount).Select(i => trunk.GetComponentAt(i).GetType()).ToList();

        Assert.Single(types, t => t == turner);
        // A joint mount needs a wheel joint and a dynamic body; any other mount has no joint and a
        // kinematic body.
        Assert.Equal(row.Mount == TargetMount.Joint, types.Contains(typeof(WheelJoint2D)));
        Assert.Equal(row.Mount == TargetMount.Joint ? BodyType2D.Dynamic : BodyType2D.Kinematic, trunk.GetComponent<Body2D>()!.BodyType);
    }

    [Fact]
    public void Names_are_distinct_and_an_unknown_one_is_refused_listing_them_all()
    {
        Assert.Equal(RotationModes.All.Count, RotationModes.All.Select(r => r.Name).Distinct().Count());
        Assert.Equal(Enum.GetValues<RotationMode>().Length, RotationModes.All.Select(r => r.Mode).Distinct().Count());

        // The empty steps would be refused too, so this also shows that the mode is checked first.
        string error = Refused("{ \"mode\": \"spin\", \"steps\": [] }");

        Assert.Equal($"\"rotation.mode\" must be one of {string.Join(", ", RotationModes.All.Select(r => $"\"{r.Name}\""))}, found \"spin\"", error);
    }

    /// <summary>A rotation object with every field the row lists: two steps, the first at <paramref name="speed"/>.</summary>
    private static string Rotation(RotationModeRow row, float speed)
    {
        string Step(float s) => "{ " + string.Join(", ", row.StepFields.Select(f => f == "speed" ? $"\"speed\": {Number(s)}" : $"\"{f}\": 2")) + " }";
        var fields = row.Fields.Select(f => f switch
        {
            "mode" => $"\"mode\": \"{row.Name}\"",
            "start" => "\"start\": 1",
            "held" => "\"held\": true",
            "steps" => $"\"steps\": [ {Step(speed)}, {Step(-1f)} ]",
            _ => throw new InvalidOperationException($"no test value for the field \"{f}\""),
        });
        return "{ " + string.Join(", ", fields) + " }";
    }

    /// <summary>
    /// A culture with a decimal comma would break the JSON and the expected messages.
    /// </summary>
    private static string Number(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Level 12 of the shipped file with this rotation and no obstacles.</summary>
    private static LevelDesign Parse(string rotation) => LevelDesigns.Parse(FileWith(rotation), "levels.json")[11];

    private static string Refused(string rotation)
    {
        var error = Assert.Throws<LevelDesignException>(() => LevelDesigns.Parse(FileWith(rotation), "levels.json"));
        const string prefix = "levels.json: level 12: ";
        Assert.StartsWith(prefix, error.Message);
        return error.Message[prefix.Length..];
    }

    private static string FileWith(string rotation)
    {
        var lines = LevelDesigns.BuiltInText().Split('\n');
        // The comma keeps levels 120 to 129 from matching. Each level must stay on its own line in
        // the shipped file, as the whole line is replaced.
        int at = Array.FindIndex(lines, l => l.Contains("\"level\": 12,", StringComparison.Ordinal));
        lines[at] = $"  {{ \"level\": 12, \"look\": \"Stone\", \"health\": 19, \"countdown\": 20, \"rotation\": {rotation} }},";
        return string.Join('\n', lines);
    }
}
