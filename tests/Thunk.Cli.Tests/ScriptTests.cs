/*
 * Runs short scripts through the command-line program and checks the exit code, standard output,
 * standard error and the JSON of the dumps. Script text usually goes through the `cli` helper,
 * which returns the outcome as lines and parsed dumps; the two quitting tests call `Program.Run`
 * themselves with an extra scene. Four exit codes are expected: 0 when the script ran and its
 * checks held, 1 when a check or command failed, 2 when a line was malformed or refused, and 3
 * when the game threw. Many expectations quote script line numbers and frame counts, so adding or
 * moving a script line means recounting them.
 */
using Thunk.Platform;
using System.Text.Json;

namespace Thunk.Cli.Tests;

public sealed class ScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// helper, and `Dispose` releases it when the case ends.
    /// </summary>
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Each pair is a script line and a fragment its error message must contain. Several sit just
    /// past a limit: 541 across, 961 down, 101 as a time scale, and 4294967296, which is 2 to the
    /// power 32 and so too big for any 32-bit integer. An unknown scene name is caught here too,
    /// before the run, whereas an unknown object name is reported only when its command executes.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "jump 3", "unknown command \"jump\"" },
        { "frames", "frames N" },
        { "frames 2.5", "\"2.5\"" },
        { "frames -1", "\"-1\"" },
        { "seconds soon", "\"soon\"" },
        { "tap 10", "tap X Y" },
        { "tap 541 10", "outside" },
        { "tap 10 -1", "outside" },
        { "escape sideways", "escape down" },
        { "secondary 1 2", "secondary" },
        { "unfocus now", "unfocus" },
        { "click", "click NAME" },
        { "load Nowhere", "no scene named \"Nowhere\"" },
        { "pref set Key many", "\"many\"" },
        { "pref set Key 4294967296", "32-bit" },
        { "pref drop Key", "pref set KEY VALUE" },
        { "timescale -1", "timescale" },
        { "timescale 101", "timescale" },
        { "dump A B", "at most one" },
        { "expect Counter.Frames == 1", "NAME.Component.field" },
        { "expect Counter.Counter.Frames ~ 1", "\"~\"" },
        { "expect Counter.Counter.Label < \"x\"", "compares numbers" },
        { "expect Counter.Counter.Frames == many", "many" },
        { "expect Counter.Counter.Frames-1 == 1", "Frames-1" },
        { "expect Counter visible", "active|inactive" },
        { "click \"Play Button", "not closed" },
        { "wheel", "wheel N" },
        { "wheel lots", "\"lots\"" },
        { "key space", "up, down, left, right, tab, backtab, pageup, pagedown, home, end, enter" },
        { "drag 10 10 20", "drag X1 Y1 X2 Y2" },
        { "drag 10 10 20 961", "outside" },
        { "call Counter.Counter", "call: \"Counter.Counter\" is not NAME.Component.Method" },
        { "call Counter.Counter.Bump.Twice", "one method name" },
        { "call Counter.Counter.Bump now", "call NAME.Component.Method" },
        { "volume 1.5", "volume: 1.5 is not from 0 to 1" },
        { "volume loud", "\"loud\"" },
        { "until Counter.Counter.Frames == 3 within soon", "\"soon\"" },
        { "until Counter.Counter.Frames ~ 3", "until: \"~\"" },
        { "until Counter", "until NAME.Component.field OP VALUE [within N]" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadLineExitsTwoNamingItBeforeAnyFrameRuns(string line, string message)
    {
        // The bad line is fourth, after a comment, a frame command and a blank line, so the `:4:`
        // expected below also shows that comments and blank lines count towards line numbers.
        var result = cli.Script($"# a comment\nframes 1\n\n{line}\ndump\n");
        Assert.Equal(2, result.Exit);
        var error = Assert.Single(result.ErrLines);
        Assert.StartsWith(Path.Combine(cli.Folder, "script.txt") + ":4: ", error);
        Assert.Contains(message, error);
        // The script ends in a valid `dump`, so empty output shows that the whole script is
        // checked before its commands begin.
        Assert.Equal("", result.Out);
    }

    [Fact]
    public void EveryBadLineIsReported()
    {
        var result = cli.Script("frames x\nframes 1\njump\n");
        Assert.Equal(2, result.Exit);
        Assert.Equal(2, result.ErrLines.Length);
        Assert.Contains(":1: ", result.ErrLines[0]);
        Assert.Contains(":3: ", result.ErrLines[1]);
    }

    [Fact]
    public void FramesThenDumpPrintsOneJsonLine()
    {
        // With `--log -` the game's own log lines arrive on standard output ahead of the dump,
        // which is why the first output line is compared separately from the JSON.
        var result = cli.Script("frames 3\ndump\n", "--log", "-");
        Assert.Equal(0, result.Exit);
        Assert.Equal(new[] { "first frame" }, result.OutLines[..1]);
        var dump = Assert.Single(result.Dumps);
        Assert.Equal(3, dump.GetProperty("frame").GetInt32());
        // Three frames at the default 60 per second make 3 / 60 = 0.05 s. That holds two whole
        // fixed steps of 0.02 s with 0.01 s left over, hence the `physicsSteps` of 2 checked at
        // the end.
        Assert.Equal(0.05, dump.GetProperty("time").GetDouble(), 5);
        Assert.Equal(0.02, dump.GetProperty("fixedStep").GetDouble(), 5);
        Assert.Equal("Fixture", dump.GetProperty("scene").GetString());

        var objects = dump.GetProperty("objects").EnumerateArray().ToArray();
        // The top-level list holds root objects only: `Child` is missing here and appears under
        // its parent's `children`. Inactive roots such as `Hidden` are still listed, so the
        // indexes used below depend on this exact order.
        Assert.Equal(["Counter", "Parent", "Play Button", "Locked", "Off", "Hidden", "Boom", "Next"], objects.Select(o => o.GetProperty("name").GetString()));
        var parent = objects[1];
        var child = Assert.Single(parent.GetProperty("children").EnumerateArray());
        Assert.Equal("Child", child.GetProperty("name").GetString());
        Assert.Equal([3f, 3f, 0f], child.GetProperty("position").EnumerateArray().Select(e => e.GetSingle()));
        Assert.False(objects[5].GetProperty("active").GetBoolean());

        var counter = objects[0];
        Assert.Equal("Player", counter.GetProperty("tag").GetString());
        var component = Assert.Single(counter.GetProperty("components").EnumerateArray());
        Assert.Equal("Counter", component.GetProperty("type").GetString());
        Assert.True(component.GetProperty("enabled").GetBoolean());
        var fields = component.GetProperty("fields");
        Assert.Equal(3, fields.GetProperty("Frames").GetInt32());
        Assert.Equal(2.5f, fields.GetProperty("speed").GetSingle());
        Assert.Equal("   YOU WIN!", fields.GetProperty("Label").GetString());
        Assert.Equal("Cross", fields.GetProperty("Mood").GetString());
        Assert.Equal("Child", fields.GetProperty("Other").GetString());
        Assert.Equal("Counter", fields.GetProperty("Self").GetString());
        // A null member is written as JSON null rather than left out, so a reader of the dump can
        // tell an unset field from one that does not exist.
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("Missing").ValueKind);
        // A pointer position is dumped as an array, although an `expect` reads the same value
        // through `.X` and `.Y`.
        Assert.Equal(JsonValueKind.Array, fields.GetProperty("LastPointer").ValueKind);
        Assert.Equal(-45f, fields.GetProperty("Pattern")[1].GetProperty("Speed").GetSingle());
        // JSON property lookup is case-sensitive, so `Hidden` and `hidden` are two separate keys:
        // the first belongs among the fields, the second must turn up only in the `private` block.
        Assert.Equal(7, fields.GetProperty("Hidden").GetInt32());
        Assert.False(fields.TryGetProperty("Callback", out _));
        Assert.False(fields.TryGetProperty("hidden", out _));
        Assert.False(fields.TryGetProperty("SceneObject", out _));

        // Private state of plain values under a key of its own; references and the engine's own components keep theirs out.
        var state = component.GetProperty("private");
        Assert.Equal(["hidden"], state.EnumerateObject().Select(p => p.Name));
        Assert.Equal(7, state.GetProperty("hidden").GetInt32());
        var engineComponents = objects[2].GetProperty("components").EnumerateArray().ToArray();
        Assert.Equal(["AudioSource", "Button"], engineComponents.Select(c => c.GetProperty("type").GetString()));
        // The key must be absent altogether on engine components; an empty `private` object would
        // fail this check.
        Assert.All(engineComponents, c => Assert.False(c.TryGetProperty("private", out _)));

        Assert.Equal(1f, dump.GetProperty("masterVolume").GetSingle());
        Assert.Equal([0f, -9.81f], dump.GetProperty("gravity").EnumerateArray().Select(e => e.GetSingle()));
        Assert.Equal(2, dump.GetProperty("physicsSteps").GetInt32());
    }

    [Fact]
    public void DumpOfOneObject()
    {
        // A dump of one object puts it under `object` instead of the `objects` list. The second
        // line names nothing in the scene, which costs exit code 1 but leaves the first dump in
        // the output.
        var result = cli.Script("dump Parent\ndump Nowhere\n");
        Assert.Equal(1, result.Exit);
        var dump = Assert.Single(result.Dumps);
        Assert.Equal("Parent", dump.GetProperty("object").GetProperty("name").GetString());
        Assert.Contains(":2: ", Assert.Single(result.ErrLines));
    }

    [Fact]
    public void AnIndexOrAPathPicksOneOfSeveralObjectsOfOneName()
    {
        // The positions tell the three knives apart: two under `Trunk` at x = 1 and x = 2, the
        // second of them inactive, and one at the root at x = 3. A leading slash ties the path to
        // the root, so `/Knife` gives 3 while plain `Knife` gives 1. Of the eleven dump commands,
        // seven succeed and the last four fail.
        var result = cli.Script("""
            dump Knife
            dump Knife[0]
            dump Knife[1]
            dump Knife[2]
            dump Trunk/Knife[1]
            dump /Knife
            dump Trunk/Knife
            expect Knife[1] inactive
            expect Trunk/Knife[1].Transform.Position.X == 2
            dump Knife[3]
            dump Trunk/Knife[2]
            dump Nowhere/Knife
            dump Knife[x]
            """, "--scene", "Crowd");
        Assert.Equal(1, result.Exit);
        float[] x = result.Dumps.Select(d => d.GetProperty("object").GetProperty("position")[0].GetSingle()).ToArray();
        // A plain name is the first active one; an index counts in dump order, inactive ones too.
        Assert.Equal([1f, 1f, 2f, 3f, 2f, 3f, 1f], x);
        var errors = result.ErrLines;
        Assert.Equal(4, errors.Length);
        // Indexes start at 0, so with three matches the highest valid one is 2. The message
        // carries the match count to show how far off the index was.
        Assert.EndsWith("\"Knife[3]\" asks for match 3 from 0, and 3 objects match \"Knife\"", errors[0]);
        Assert.EndsWith("and 2 objects match \"Trunk/Knife\"", errors[1]);
        Assert.EndsWith("there is no object named \"Nowhere/Knife\" or at the path \"Nowhere/Knife\" in the scene", errors[2]);
        // Brackets without a number are not read as an index: the whole text `Knife[x]` is looked
        // up as a name, so the line fails while running instead of being rejected as malformed
        // beforehand.
        Assert.EndsWith("there is no object named \"Knife[x]\" in the scene", errors[3]);
    }

    [Fact]
    public void TapPressesInTheNextFrameAndReleasesInTheOneAfter()
    {
        // Queued input is played one action at a time. The two bare taps fill frames 4 to 7 as
        // press, release, press, release, giving 3 taps in total at frame 7. `secondary` then
        // takes frames 8 and 9, so `escape down` arrives only in frame 10. `escape up` and the
        // full `escape` need the next three frames: up, down, up.
        var result = cli.Script("""
            frames 1
            tap 100 200
            expect Counter.Counter.Taps == 0
            frames 1
            expect Counter.Counter.Taps == 1
            expect Counter.Counter.Releases == 0
            expect Counter.Counter.LastPointer.X == 100
            expect Counter.Counter.LastPointer.Y == 200
            frames 1
            expect Counter.Counter.Releases == 1
            tap
            tap
            frames 4
            expect Counter.Counter.Taps == 3
            expect Counter.Counter.Releases == 3
            expect Counter.Counter.LastPointer.Y == 480
            expect Counter.Counter.Frames == 7
            secondary
            escape down
            frames 2
            expect Counter.Counter.Secondaries == 1
            expect Counter.Counter.EscapeDowns == 0
            frames 1
            expect Counter.Counter.EscapeDowns == 1
            expect Counter.Counter.EscapeUps == 0
            escape up
            escape
            frames 3
            expect Counter.Counter.EscapeUps == 2
            expect Counter.Counter.EscapeDowns == 2
            tap
            """);
        Assert.True(result.Exit == 0, result.Err);
    }

    [Fact]
    public void InputLeftQueuedAtTheEndIsDelivered()
    {
        // No `frames` command follows the taps, so the two `tap` lines can appear only if the
        // program runs further frames at the end of the script until the queue is empty.
        var result = cli.Script("frames 1\ntap\ntap\n", "--log", "-");
        Assert.Equal(0, result.Exit);
        Assert.Equal(["first frame", "tap", "tap"], result.OutLines);
    }

    [Fact]
    public void ChecksThatHoldPass()
    {
        // `speed` is 2.5, so the check against 2.50005 shows that number equality allows a small
        // tolerance, while 2.6 must still count as different. Enum values and references to
        // objects are compared as quoted names, and a name containing a space is quoted in the
        // path.
        var result = cli.Script("""
            frames 2
            expect Counter.Counter.Frames == 2
            expect Counter.Counter.speed == 2.50005
            expect Counter.Counter.speed != 2.6
            expect Counter.Counter.speed < 2.6
            expect Counter.Counter.speed <= 2.5
            expect Counter.Counter.speed > 2.4
            expect Counter.Counter.speed >= 2.5
            expect Counter.Counter.Label == "   YOU WIN!"
            expect Counter.Counter.Label != "YOU WIN!"
            expect Counter.Counter.Ready == true
            expect Counter.Counter.Mood == "Cross"
            expect Counter.Counter.Other == "Child"
            expect Counter.Counter.Missing == null
            expect Counter.Counter.Other != null
            expect Counter.Counter.Pattern.Length == 2
            expect Counter.Counter.Enabled == true
            expect Counter.Transform.Position.X == 1
            expect Counter.SceneObject.Tag == "Player"
            expect Child.Transform.Position.Y == 3
            expect "Play Button".Button.Interactable == true
            expect Hidden.Button.Interactable == true
            expect Hidden inactive
            expect Counter active
            """);
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal("", result.Err);
    }

    [Fact]
    public void ChecksThatFailReportLineExpectationAndFindingAndTheScriptGoesOn()
    {
        // Some lines fail for less obvious reasons: `speed > 2.5` because the value is exactly
        // 2.5, `Label == 3` because text is compared with a number, and `Nowhere inactive` because
        // a missing object does not count as an inactive one.
        var result = cli.Script("""
            frames 2
            expect Counter.Counter.Frames == 3
            expect Counter.Counter.speed > 2.5
            expect Counter.Counter.Label == "YOU WIN!"
            expect Counter.Counter.Ready == false
            expect Counter.Counter.Missing != null
            expect Counter.Counter.Nope == 1
            expect Counter.Nope.Frames == 1
            expect Nowhere.Counter.Frames == 1
            expect Counter.Counter.Missing.Text == "x"
            expect Counter.Counter.Label == 3
            expect Hidden active
            expect Counter inactive
            expect Nowhere inactive
            pref get Unset
            """);
        Assert.Equal(1, result.Exit);
        // `pref get` on a key that was not set prints 0. It is the last line of the script, so its
        // output proves that the thirteen failures before it did not stop the run.
        Assert.Equal(["0"], result.OutLines.Where(l => l != "first frame"));
        var errors = result.ErrLines;
        Assert.Equal(13, errors.Length);
        for (int i = 0; i < errors.Length; i++)
            Assert.Contains($"script.txt:{i + 2}: failed: expect ", errors[i]);
        Assert.EndsWith("expect Counter.Counter.Frames == 3 (at frame 2): found 2", errors[0]);
        Assert.EndsWith("found \"   YOU WIN!\"", errors[2]);
        Assert.Contains("no public field or property or editor-set field \"Nope\"", errors[5]);
        Assert.Contains("has no Nope component", errors[6]);
        Assert.Contains("no object named \"Nowhere\"", errors[7]);
        Assert.Contains("is null", errors[8]);
        Assert.Contains("it is inactive", errors[10]);
    }

    [Fact]
    public void UntilRunsFramesTillTheConditionHoldsAndFailsPastItsLimit()
    {
        // Frame by frame: the first `until` stops at 5; the second already holds and runs no
        // frame; the third uses up its 10 and ends at 15; the fourth uses 3 and ends at 18. With
        // `within 0` the condition is only looked at, so the queued tap is not yet delivered;
        // `within 1` runs frame 19, which delivers it.
        var result = cli.Script("""
            until Counter.Counter.Frames == 5
            expect Counter.Counter.Frames == 5
            until Counter.Counter.Frames >= 2
            expect Counter.Counter.Frames == 5
            until Counter.Counter.Frames == 100 within 10
            expect Counter.Counter.Frames == 15
            until Hidden active within 3
            tap
            until Counter.Counter.Taps == 1 within 0
            until Counter.Counter.Taps == 1 within 1
            dump
            """);
        Assert.Equal(1, result.Exit);
        var errors = result.ErrLines;
        Assert.Equal(3, errors.Length);
        Assert.EndsWith(":5: failed: until Counter.Counter.Frames == 100 within 10 (at frame 15): it did not hold within 10 frames: found 15", errors[0]);
        Assert.EndsWith(":7: failed: until Hidden active within 3 (at frame 18): it did not hold within 3 frames: it is inactive", errors[1]);
        Assert.Contains(":9: failed: until Counter.Counter.Taps == 1 within 0 (at frame 18): it did not hold within 0 frames", errors[2]);
        Assert.Equal(19, Assert.Single(result.Dumps).GetProperty("frame").GetInt32());
    }

    [Fact]
    public void CallRunsAHandlerAndRefusesWhatIsNone()
    {
        // Two outcomes are mixed on purpose. Naming a method that is no handler is refused, while
        // a missing object, a missing component or a button not yet activated is a failure. Later
        // lines still run after either, as the closing frame and check show.
        var result = cli.Script("""
            call Counter.Counter.Bump
            call Counter.Counter.Bump
            expect Counter.Counter.Bumps == 2
            click "Play Button"
            call Counter.Counter.Reset
            expect Counter.Counter.Clicks == 0
            call Counter.Counter.Add
            call Counter.Counter.OnFrame
            call Counter.Counter.Nope
            call Nowhere.Counter.Bump
            call Counter.Button.Click
            call Hidden.Button.Click
            frames 1
            expect Counter.Counter.Frames == 1
            """);
        // Three calls are refused and three fail, and the exit code is 2: a refusal outranks a
        // failure, which alone would give 1.
        Assert.Equal(2, result.Exit);
        var errors = result.ErrLines;
        Assert.Equal(6, errors.Length);
        string handlers = "(its handlers: Bump, Reset; a handler takes nothing and returns nothing)";
        Assert.EndsWith(":7: refused: call Counter.Counter.Add (at frame 0): Counter has no handler \"Add\" " + handlers, errors[0]);
        Assert.EndsWith(":8: refused: call Counter.Counter.OnFrame (at frame 0): Counter has no handler \"OnFrame\" " + handlers, errors[1]);
        Assert.Contains(":9: refused: ", errors[2]);
        Assert.EndsWith(":10: failed: call Nowhere.Counter.Bump (at frame 0): cannot call: there is no object named \"Nowhere\" in the scene", errors[3]);
        Assert.EndsWith("cannot call: \"Counter\" has no Button component", errors[4]);
        Assert.EndsWith(":12: failed: call Hidden.Button.Click (at frame 0): cannot call: the Button of \"Hidden\" has not had its first activation (its object is inactive)", errors[5]);
    }

    [Fact]
    public void NoClickOrCallReachesAComponentBeforeItsFirstActivation()
    {
        // The button's handler needs what the counter's first activation sets up; no frame has run yet.
        var result = cli.Script("click \"Play Button\"\ncall Counter.Counter.Bump\nexpect Counter.Counter.Bumps == 2\n", "--log", "-");
        Assert.True(result.Exit == 0, result.Err);
        // The script has a click followed by a call, yet the line may appear just once, so
        // start-up work repeated for the second command would fail here.
        Assert.Equal(["first frame"], result.OutLines);
    }

    [Fact]
    public void VolumeAndTheSoundsPlayedShowInTheDump()
    {
        // The first click comes before frame 1 and so is not part of that frame. The next two come
        // after it, one at volume 1 and one at 0.5, and both belong to frame 1 when the first dump
        // is taken.
        var result = cli.Script("""
            click "Play Button"
            frames 1
            click "Play Button"
            volume 0.5
            click "Play Button"
            dump
            frames 1
            dump Counter
            """);
        Assert.True(result.Exit == 0, result.Err);
        var dumps = result.Dumps;
        Assert.Equal(0.5f, dumps[0].GetProperty("masterVolume").GetSingle());
        var sounds = dumps[0].GetProperty("sounds");
        // A play between frames belongs to the frame before it.
        Assert.Equal([("Play Button", "Beep", 1f), ("Play Button", "Beep", 0.5f)], sounds.GetProperty("frame").EnumerateArray().Select(Sound));
        // The count covers the whole run, so it includes the click made before frame 1: 3 here,
        // against 2 entries in the frame list.
        Assert.Equal(3, sounds.GetProperty("count").GetInt32());
        // Totals are grouped by source, clip and volume together. The same beep at volume 1 and at
        // 0.5 therefore gives two entries, with counts 2 and 1.
        Assert.Equal([("Play Button", "Beep", 1f, 2), ("Play Button", "Beep", 0.5f, 1)],
            sounds.GetProperty("total").EnumerateArray().Select(s => (s.GetProperty("source").GetString(), s.GetProperty("clip").GetString(), s.GetProperty("volume").GetSingle(), s.GetProperty("count").GetInt32())));
        // One more frame without a click empties the per-frame list, while the running count stays
        // at 3. The sound data is present even when the dump is of a single object.
        Assert.Empty(dumps[1].GetProperty("sounds").GetProperty("frame").EnumerateArray());
        Assert.Equal(3, dumps[1].GetProperty("sounds").GetProperty("count").GetInt32());

        static (string?, string?, float) Sound(JsonElement s) => (s.GetProperty("source").GetString(), s.GetProperty("clip").GetString(), s.GetProperty("volume").GetSingle());
    }

    [Fact]
    public void PrefListIsOneLineThatNoToolTakesForADump()
    {
        // The keys are stored as `b` then `a` but expected back as `a` then `b`, so the listing
        // must be sorted. The `prefs ` prefix keeps the line from starting with a brace, and no
        // dump may be found in the output.
        var result = cli.Script("pref set b 2\npref set a -1\npref list\n");
        Assert.True(result.Exit == 0, result.Err);
        string line = Assert.Single(result.OutLines);
        Assert.Empty(result.Dumps);
        Assert.StartsWith("prefs ", line);
        var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(line["prefs ".Length..]);
        Assert.Equal(new Dictionary<string, int> { ["a"] = -1, ["b"] = 2 }, stored);
        Assert.Equal("prefs {\"a\":-1,\"b\":2}", line);
    }

    [Fact]
    public void ClickRunsTheButtonsHandlersAndRefusesWhatCannotBeClicked()
    {
        // Handlers run during the click itself: the count is already 2 with no frame in between.
        // The five targets after that each fail for a different reason, and since these are
        // failures and not refusals the exit code is 1.
        var result = cli.Script("""
            click "Play Button"
            click "Play Button"
            expect Counter.Counter.Clicks == 2
            click Missing
            click Hidden
            click Locked
            click Off
            click Counter
            """);
        Assert.Equal(1, result.Exit);
        var errors = result.ErrLines;
        Assert.Equal(5, errors.Length);
        Assert.Contains(":4: failed: click Missing (at frame 0): cannot click: there is no object named \"Missing\"", errors[0]);
        Assert.Contains("\"Hidden\" is inactive", errors[1]);
        Assert.Contains("not interactable", errors[2]);
        Assert.Contains("switched off", errors[3]);
        Assert.Contains("has no Button", errors[4]);
    }

    [Fact]
    public void ASceneLoadAskedByAClickComesAfterTheNextFrame()
    {
        var result = cli.Script("""
            click Next
            expect Counter active
            frames 1
            expect Other active
            expect Counter.Counter.Frames == 0
            load Fixture
            expect Counter active
            load Second
            dump
            """);
        Assert.True(result.Exit == 1, result.Err);
        Assert.Contains(":5: ", Assert.Single(result.ErrLines));
        Assert.Equal("Second", Assert.Single(result.Dumps).GetProperty("scene").GetString());
    }

    [Fact]
    public void SecondsCountUnscaledTimeAndTimeScaleShowsInTheDump()
    {
        // `seconds` counts unscaled time, so half a second at time scale 0 still runs 30 frames,
        // taking the counter from 60 to 90. Scaled time stays at 1.0 while unscaled time reaches
        // 1.5. One frame at scale 2 then adds 2 / 60 s to the scaled time.
        var result = cli.Script("""
            seconds 1
            expect Counter.Counter.Frames == 60
            timescale 0
            seconds 0.5
            expect Counter.Counter.Frames == 90
            dump Counter
            timescale 2
            frames 1
            dump Counter
            """);
        Assert.True(result.Exit == 0, result.Err);
        var dumps = result.Dumps;
        Assert.Equal(0f, dumps[0].GetProperty("timeScale").GetSingle());
        Assert.Equal(1.0, dumps[0].GetProperty("time").GetDouble(), 4);
        Assert.Equal(1.5, dumps[0].GetProperty("unscaledTime").GetDouble(), 4);
        Assert.Equal(1.0 + 2.0 / 60.0, dumps[1].GetProperty("time").GetDouble(), 4);
    }

    [Fact]
    public void FrameRateSetsTheSimulatedClock()
    {
        // At 30 frames per second each frame is worth 1/30 s, so one second takes 30 frames
        // instead of the default 60.
        var result = cli.Script("seconds 1\nexpect Counter.Counter.Frames == 30\n", "--frame-rate", "30");
        Assert.True(result.Exit == 0, result.Err);
    }

    [Fact]
    public void FramesOptionCapsAScriptAndChecksStillRun()
    {
        var result = cli.Script("frames 10\nframes 10\nexpect Counter.Counter.Frames == 4\ndump\n", "--frames", "4");
        Assert.True(result.Exit == 0, result.Err);
        Assert.Equal(4, Assert.Single(result.Dumps).GetProperty("frame").GetInt32());
        Assert.Contains(":2: note: the frame limit of 4 was reached after frame 4", Assert.Single(result.ErrLines));
    }

    /// <summary>Runs a script in a scene whose counter quits the game when Escape goes down.</summary>
    private (int Exit, StringWriter Stdout, StringWriter Stderr) RunQuitting(string script)
    {
        var env = Fixture.Environment();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The fixture's scenes are registered first and `Quitting` is added after them, so a
        // script can still name `Fixture` in a `load` and pass the check made before the run.
        var quitting = new HostEnvironment
        {
            AddScenes = (scenes, designs) =>
            {
                env.AddScenes(scenes, designs);
                scenes.Add(new SceneDefinition("Quitting", e => e.CreateObject("Counter").AddComponent<Counter>().QuitOnEscape = true));
            },
        };
        // The script is passed as a file path, so standard input is an empty reader. Writers are
        // supplied to capture both output streams, and the data folder is the helper's own.
        int exit = Program.Run(["--headless", "--scene", "Quitting", "--script", script, "--data-dir", cli.DataDir], TextReader.Null, stdout, stderr, quitting);
        return (exit, stdout, stderr);
    }

    [Fact]
    public void QuittingEndsTheFrames()
    {
        // Escape goes down in frame 1 and the game quits there. The remaining nine frames and the
        // five seconds are skipped without an error, and the dump still reports frame 1.
        string script = cli.WriteScript("escape\nframes 10\nseconds 5\ndump\n");
        var (exit, stdout, stderr) = RunQuitting(script);
        Assert.Equal(0, exit);
        // Other lines may share the output, so the dump is found by its opening brace; `Single`
        // throws unless exactly one line starts that way.
        var dump = JsonDocument.Parse(stdout.ToString().Split('\n').Single(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(1, dump.GetProperty("frame").GetInt32());
        Assert.Contains("the game quit after frame 1", stderr.ToString());
    }

    [Fact]
    public void AfterTheGameQuitNothingReachesItAndTheChecksStillRun()
    {
        string script = cli.WriteScript("escape down\nframes 3\nload Fixture\nclick Counter\ncall Counter.Counter.Bump\nexpect Counter.Counter.Frames == 1\ndump\n");
        var (exit, stdout, stderr) = RunQuitting(script);
        Assert.Equal(2, exit);
        var errors = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, errors.Length);
        for (int i = 0; i < 3; i++)
            Assert.Contains($"script.txt:{i + 3}: refused: ", errors[i]);
        Assert.EndsWith("(at frame 1): the game quit after frame 1; nothing reaches the game after that", errors[0]);
        // The dump must still name the scene that quit, which confirms that the refused `load`
        // changed nothing.
        Assert.Contains("\"scene\":\"Quitting\"", stdout.ToString());
    }

    [Fact]
    public void ScriptFromStandardInput()
    {
        // The check is wrong on purpose, with 2 frames run and 3 expected, to bring out an error
        // message: a script read from standard input is labelled `stdin` where a file's path would
        // stand.
        var result = cli.Run(["--headless", "--script", "-", "--data-dir", cli.DataDir], "frames 2\nexpect Counter.Counter.Frames == 3\n");
        Assert.Equal(1, result.Exit);
        Assert.StartsWith("stdin:2: failed:", Assert.Single(result.ErrLines));
    }

    [Fact]
    public void AnErrorInTheGameExitsThreeAndStillSaves()
    {
        // The preference is set before the click that throws, so finding it in the file shows that
        // preferences are written out even when the run ends in an error.
        var result = cli.Script("pref set Saved 5\nclick Boom\n");
        Assert.Equal(3, result.Exit);
        Assert.Contains("the fixture blew up", result.Err);
        Assert.Contains("\"Saved\": 5", File.ReadAllText(Path.Combine(cli.DataDir, "preferences.json")));
    }

    [Fact]
    public void ScreenshotInAHeadlessScriptIsANote()
    {
        // Without a window the command is skipped with a note on standard error and exit code 0,
        // so a script that takes screenshots can also be run headless.
        var result = cli.Script("frames 1\nscreenshot shot.png\n");
        Assert.Equal(0, result.Exit);
        Assert.Contains(":2: note: screenshot skipped", Assert.Single(result.ErrLines));
    }
}
