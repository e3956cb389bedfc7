/*
 * Runs command scripts against the real game scenes through the command line and judges them by
 * exit code, output and error lines, and JSON dumps. A test writes its script with Play, which
 * starts a headless run on the test's own data folder, so runs within one test share stored
 * preferences until Fresh deletes that folder. Exit 0 means the script passed, 1 that a check or
 * click failed, and 2 that a command was refused or an input file was bad. The menu tests also
 * hand the run a JSON file that replaces the level menu's entries.
 */
using System.Text.Json;

namespace Thunk.Cli.Tests;

/// <summary>Test classes that run the real game in this process take turns: its play controller is one per process (<c>GameController.Instance</c>).</summary>
internal static class RealGame
{
    /// <summary>
    /// xUnit runs classes that carry the same collection name one after another, so a new class
    /// that plays the real game in this process needs this name in its Collection attribute.
    /// </summary>
    public const string Collection = "The real game";
}

/// <summary>Scripts on the real game: what its scenes need of the script commands and the dump.</summary>
[Collection(RealGame.Collection)]
public sealed class GameScriptTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and theory case, so no case sees the
    /// files of another.
    /// </summary>
    private readonly Cli cli = new();

    public void Dispose() => cli.Dispose();

    /// <summary>
    /// Extra options go after the fixed ones. The environment is passed explicitly with nothing
    /// set, so no fixture scenes are added to the game's own.
    /// </summary>
    private RunResult Play(string script, params string[] more) =>
        cli.Run(["--headless", "--data-dir", cli.DataDir, "--script", cli.WriteScript(script), .. more], environment: new HostEnvironment());

    [Fact]
    public void AClickBeforeTheFirstFrameFindsThePauseMenuStarted()
    {
        var result = Play("click HomeMenuButton\nframes 1\nexpect PauseMenu.PauseMenuScript.isPaused == false\n", "--scene", "Tamsel");
        Assert.True(result.Exit == 0, result.Err);
    }

    [Fact]
    public void AfterTheMainMenuQuitsNeitherALoadNorAClickReachesTheGame()
    {
        var result = Play("escape down\nframes 1\nload Tamsel\nclick HomeMenuButton\nframes 1\ndump Canvas\n");
        Assert.True(result.Exit == 2, result.Err);
        var errors = result.ErrLines;
        Assert.Equal(3, errors.Length);
        Assert.Contains("script.txt:3: refused: load Tamsel (at frame 1): the game quit after frame 1", errors[0]);
        Assert.Contains("script.txt:4: refused: click HomeMenuButton", errors[1]);
        Assert.Contains("script.txt:5: note: the game quit after frame 1", errors[2]);
        Assert.Equal("MainScene", Assert.Single(result.Dumps).GetProperty("scene").GetString());
    }

    [Fact]
    public void HandlersNoControlReachesInTheirStateCanBeCalled()
    {
        var result = Play("""
            frames 2
            call PauseMenu.PauseMenuScript.UnpauseGame
            expect PauseMenu.PauseMenuScript.isPaused == false
            expect PauseMenuPanel.Animator.LastPlayed == "PauseMenuSlideOut"
            expect PauseMenuPanel.Animator.PlayCount == 1
            call PauseMenu.PauseMenuScript.PauseGame
            call PauseMenu.PauseMenuScript.PauseGame
            expect PauseMenu.PauseMenuScript.isPaused == true
            expect PauseMenuPanel.Animator.LastPlayed == "PauseMenuSlideIn"
            expect PauseMenuPanel.Animator.PlayCount == 3
            call PauseMenuPanel.SoundController.AudioOff
            call PauseMenuPanel.SoundController.AudioOff
            expect PauseMenuPanel.SoundController.audioOff == true
            pref get AudioMode
            call GameController.GameController.IconApperaingButton
            call LevelSelect.LevelSelect.ToggleLeft
            call HomeButton.MainScreen.playClip
            frames 1
            dump GameController
            call PauseMenu.PauseMenuScript.isPaused
            """, "--scene", "Tamsel");
        Assert.Equal(2, result.Exit);
        // A single error line proves that the 19 script lines before it passed. The frame is 3
        // because the script played 2 and then 1.
        Assert.Contains("script.txt:20: refused: call PauseMenu.PauseMenuScript.isPaused (at frame 3): PauseMenuScript has no handler \"isPaused\" (its handlers: PauseGame, UnpauseGame;", Assert.Single(result.ErrLines));
        Assert.Equal("1", result.OutLines[0]);
        var dump = Assert.Single(result.Dumps);
        Assert.Equal(0f, dump.GetProperty("masterVolume").GetSingle());
        var controller = dump.GetProperty("object").GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "GameController");
        Assert.False(controller.GetProperty("private").GetProperty("knifeiconflag").GetBoolean());
    }

    [Fact]
    public void UntilWaitsForTheKnifeAndTheDumpShowsTheSoundsTheJointAndTheKnivesApart()
    {
        // The preference is stored before the load, so the scene starts with that level chosen.
        // The until command stops on the frame where the knife becomes a child of the trunk, so
        // the dumps describe the moment of the hit.
        var result = Play("""
            pref set CharacterSelected 64
            load Tamsel
            frames 40
            tap
            until Trunk.Transform.ChildCount == 1 within 120
            expect Trunk.WheelJoint2D.JointEnabled == true
            expect Trunk.WheelJoint2D.JointMotorSpeed == -72.7
            expect Trunk.WheelJoint2D.JointMaxMotorTorque == 10000
            expect Trunk.LogRotation2.reverseRotation == false
            dump Trunk/Knife
            dump Knife[1]
            """);
        Assert.True(result.Exit == 0, result.Err);
        var dumps = result.Dumps;
        Assert.Equal(2, dumps.Length);
        int frame = dumps[0].GetProperty("frame").GetInt32();
        // The tap comes after 40 frames, so a hit before frame 42 would be too early. The upper
        // bound is stricter than the limit given to until.
        Assert.InRange(frame, 42, 100);
        Assert.Equal("Kinematic", Body(dumps[0]));
        // The knife spawned after the hit waits at the bottom, dynamic.
        Assert.Equal("Dynamic", Body(dumps[1]));
        var sounds = dumps[0].GetProperty("sounds");
        // The "frame" list holds the sounds of the dumped frame, so Hit must fall on the very
        // frame the joint appears. The "total" list counts over the run, where one tap gives one
        // Throw.
        Assert.Contains(sounds.GetProperty("frame").EnumerateArray(), s => s.GetProperty("source").GetString() == "Knife" && s.GetProperty("clip").GetString() == "Hit");
        Assert.Contains(sounds.GetProperty("total").EnumerateArray(), s => s.GetProperty("clip").GetString() == "Throw" && s.GetProperty("count").GetInt32() == 1);
        Assert.True(dumps[0].GetProperty("physicsSteps").GetInt32() > 30);

        // Single makes the test fail when the object has no Body2D or more than one.
        static string? Body(JsonElement dump) => dump.GetProperty("object").GetProperty("components").EnumerateArray()
            .Single(c => c.GetProperty("type").GetString() == "Body2D").GetProperty("fields").GetProperty("BodyType").GetString();
    }

    [Fact]
    public void AMenuFileGivesTheLevelMenuOddLabelsAndAnUnlockedEntryThatTakesNoClick()
    {
        string menu = Path.Combine(cli.Folder, "menu.json");
        // Positions in a script count from 0: LevelButton[3] is the fourth entry, labelled "3",
        // and LevelButton[5] is the last one, labelled "146".
        File.WriteAllText(menu, """
            [
              { "label": " 13", "unlocked": 1, "interactable": true },
              { "label": "013", "interactable": true },
              { "label": "abc", "interactable": true },
              { "label": "3", "unlocked": 1, "interactable": false },
              { "label": "145", "interactable": true },
              { "label": "146", "interactable": true }
            ]
            """);
        string[] labels = [" 13", "013", "abc"];
        foreach (string label in labels)
        {
            // Without this, the second and third rounds would start from the labels and unlocks
            // stored by the round before.
            Fresh();
            // A label that is no level's number plays the click and loads nothing.
            var odd = Play($"click PlayButton\nseconds 0.6\nclick \"LevelButton:{label}\"\nframes 2\nexpect LevelButton[5] active\npref get CharacterSelected\n", "--menu", menu);
            Assert.True(odd.Exit == 0, label + ": " + odd.Err);
            Assert.Equal("0", odd.OutLines[0]);
        }

        Fresh();
        // The failed click on "3" ends neither the script nor the checks: the click on "146" still
        // happens, and the run exits 1 at the end.
        var result = Play("""
            click PlayButton
            seconds 0.6
            expect LevelButton[3].LevelButtonNew.unlocked == 1
            click "LevelButton:3"
            click "LevelButton:146"
            frames 2
            pref list
            expect LevelText.TextLabel.Text == "        : 146"
            """, "--menu", menu);
        Assert.Equal(1, result.Exit);
        Assert.Contains("cannot click: the Button of \"LevelButton:3\" is not interactable", Assert.Single(result.ErrLines));
        // The line is the word "prefs", a space and a JSON object, so cutting the prefix leaves
        // text that parses. A value that is not a whole number would throw here.
        var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(result.OutLines.Single(l => l.StartsWith("prefs ", StringComparison.Ordinal))["prefs ".Length..])!;
        // The stored level counts from 0, so label 146 is stored as 145.
        Assert.Equal(145, stored["CharacterSelected"]);
        // Labels are keys of their own, spaces and leading zeros included: " 13" and "013" hold
        // different values. The two entries with "unlocked": 1 are stored as 1 and the others as
        // 0.
        Assert.Equal([1, 0, 0, 1, 0, 0], new[] { " 13", "013", "abc", "3", "145", "146" }.Select(k => stored[k]));
    }

    /// <summary>An empty data folder: a run stores the labels it was shown, and a stored 1 unlocks a button.</summary>
    private void Fresh()
    {
        // Directory.Delete throws on a missing folder, and none exists before the first run.
        if (Directory.Exists(cli.DataDir))
            Directory.Delete(cli.DataDir, recursive: true);
    }

    /// <summary>
    /// Pairs a file's text with a part of the error it must cause. Entries are numbered from 1 in
    /// messages, so the fault in the second object is "entry 2". The long label has 41 characters,
    /// one above the limit of 40.
    /// </summary>
    public static TheoryData<string, string> BadMenus => new()
    {
        { "{}", "must be an array of 1 to 1000 menu entries" },
        { "[]", "must be an array of 1 to 1000 menu entries" },
        { "[1]", "entry 1: must be an object" },
        { "[{\"label\": \"1\"}, {\"unlocked\": 1}]", "entry 2: \"label\" must be a text" },
        { "[{\"label\": \"1\", \"unlocked\": 1.5}]", "\"unlocked\" must be a 32-bit whole number" },
        { "[{\"label\": \"1\", \"interactable\": 1}]", "\"interactable\" must be true or false" },
        { "[{\"label\": \"1\", \"locked\": true}]", "unknown field \"locked\"" },
        { "[{\"label\": \"12345678901234567890123456789012345678901\"}]", "longer than 40" },
        { "[{\"label\": \"\\ud800\"}]", "lone" },
        { "[{\"label\": ", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadMenus))]
    public void ABadMenuFileExitsTwoNamingTheEntryAndTheField(string text, string message)
    {
        string menu = Path.Combine(cli.Folder, "menu.json");
        File.WriteAllText(menu, text);
        var result = Play("frames 1\n", "--menu", menu);
        Assert.Equal(2, result.Exit);
        string error = Assert.Single(result.ErrLines);
        Assert.Contains(menu, error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AReplayOfARunWithAMenuNeedsTheSameMenu()
    {
        string menu = Path.Combine(cli.Folder, "menu.json");
        File.WriteAllText(menu, """[{ "label": "2", "interactable": true }]""");
        string replay = Path.Combine(cli.Folder, "run.replay");
        // The recording covers 35 frames with a tap after the first 30, made while the custom menu
        // was in use.
        var recorded = Play("frames 30\ntap 270 480\nframes 5\n", "--menu", menu, "--record", replay);
        Assert.True(recorded.Exit == 0, recorded.Err);

        var without = cli.Run(["--headless", "--replay", replay], environment: new HostEnvironment());
        Assert.Equal(2, without.Exit);
        // The menu counts as part of the level designs a replay is tied to, so leaving it out is
        // refused before play instead of giving a different run.
        Assert.Contains("other level designs", without.Err);
        var with = cli.Run(["--headless", "--replay", replay, "--menu", menu], environment: new HostEnvironment());
        Assert.True(with.Exit == 0, with.Err);
    }
}
