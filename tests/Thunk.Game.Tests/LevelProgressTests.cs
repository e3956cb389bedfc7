/*
 * Checks the record of won and skipped levels, first through a game played frame by frame and then
 * through its file alone. The file tests work in a temporary folder, record through one
 * LevelProgress and open another on the same folder to see what reached the disk. Messages go to a
 * StringWriter that is often passed to later opens too, so its line count shows that a problem is
 * reported once and not again.
 */
using System.Numerics;
using Microsoft.Win32.SafeHandles;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>The level progress: what a win and a skip leave on the level grid and in play, and its file beside the preferences.</summary>
public sealed class LevelProgressTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no case sees files
    /// left by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("thunk-progress-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, LevelProgress.FileName);

    [Fact]
    public void AWinAndASkipMarkTheGridAndTheStageMarksAndTheResultsMomentLeavesTheNextLevelsTapsAlone()
    {
        // Starts straight in the play scene, at level 1. The loop ends 20 frames after the fourth
        // tap, while the results are still showing.
        var game = new MenuGame(GameScenes.PlaySceneName);
        // Level 1: four knives at free moments; the last one wins.
        for (int frame = 0; frame < 180; frame++)
            game.Engine.RunFrame(MenuGame.Frame, new InputFrame { PrimaryDown = frame is 40 or 80 or 120 or 160 });
        // Kept across the scene loads below: the later skip has to show up on this same object.
        var progress = LevelProgress.For(game.Engine);
        Assert.True(progress.IsWon(1));
        Assert.True(game.Object("Results").ActiveSelf);
        Assert.Equal("4 KNIVES", game.Object("ResultKnives").GetComponent<TextLabel>()!.Text);
        Assert.Equal("FIRST WIN", game.Object("ResultBest").GetComponent<TextLabel>()!.Text);
        float best = progress.BestTimeLeft(1)!.Value;
        Assert.InRange(best, 1f, 17f);
        Assert.EndsWith(" S LEFT", game.Object("ResultTime").GetComponent<TextLabel>()!.Text);
        // Taken now because the card is gone once the next level loads, and its place is tapped
        // then.
        var cardCentre = MenuGame.CentreOf(game.Object("Results"));

        // The moment stays within the half second before the next level, which then starts as ever.
        int frames = 0;
        // Index 1 is level 2. The frame limit makes a game that never moves on fail instead of
        // looping for ever.
        while (game.Object("LevelSelect").GetComponent<LevelSelect>()!.index != 1)
        {
            game.Frames(1);
            Assert.True(++frames < 120, "the next level did not load");
        }
        Assert.Null(game.Engine.Find("Results"));
        // The won stage is told by its colour; the current one, stage 2, by being wider than stage
        // 3.
        Assert.Equal(Colour.FromBytes(255, 206, 84), game.Object("Stage 1").GetComponent<Image>()!.Colour);
        Assert.True(game.Object("Stage 2").GetComponent<UiRect>()!.Size.X > game.Object("Stage 3").GetComponent<UiRect>()!.Size.X);
        // A tap where the card stood, once the next level's first knife waits, throws it.
        game.Frames(32);
        var ui = game.Object("GameController").GetComponent<GameUI>()!;
        game.Engine.RunFrame(MenuGame.Frame, new InputFrame { PrimaryDown = true, Pointer = cardCentre });
        game.Frames(1);
        // Exactly one counted tap means the press reached the throw and was not swallowed by
        // something left where the card stood.
        Assert.Equal(1, ui.ThrowTaps);

        // Level 2 lost as its countdown runs out, then skipped.
        var controller = game.Object("GameController").GetComponent<GameController>()!;
        // No knife is thrown here, so the level ends by time. The limit of 3600 frames stops the
        // loop if it never does.
        for (frames = 0; !controller.Lost; frames++)
        {
            game.Frames(1);
            Assert.True(frames < 60 * 60, "the countdown did not run out");
        }
        game.Frames(30);
        game.Press("SkipButton");
        game.Frames(30);
        // An index still at 1 after 30 frames means that the first press did not leave level 2.
        if (game.Object("LevelSelect").GetComponent<LevelSelect>()!.index == 1)
        {
            // A skip that asks first takes a second press.
            game.Press("SkipButton");
            game.Frames(40);
        }
        Assert.True(progress.IsSkipped(2));
        Assert.False(progress.IsWon(2));

        game.Engine.LoadSceneNow(GameScenes.MainSceneName);
        game.OpenLevelMenu();
        // Levels 12 and 24 show their boss mark because they are neither won nor skipped; level 3
        // has nothing to show.
        Assert.Equal(["won", "skipped", "", "boss", "boss"],
            new[] { "1", "2", "3", "12", "24" }.Select(label => game.LevelButton(label).GetComponent<LevelButtonMarks>()!.Shown));
        var marks = game.LevelButton("1").GetComponent<LevelButtonMarks>()!;
        Assert.True(marks.WonMark.ActiveInHierarchy);
        Assert.False(marks.SkippedMark.ActiveInHierarchy || marks.BossMark.ActiveInHierarchy);
    }

    [Fact]
    public void TheFileKeepsWhatWasRecordedAndIsReplacedNeverWrittenThroughALink()
    {
        // Puts a link where the progress file belongs, so a plain write to that path would land in
        // outside.json.
        string outside = Path.Combine(folder, "outside.json");
        File.WriteAllText(outside, "theirs");
        File.CreateSymbolicLink(FilePath, outside);
        var said = new StringWriter();
        var progress = LevelProgress.Open(folder, said);

        progress.RecordWin(3, 12.345f);
        progress.RecordWin(3, 9f);
        progress.RecordSkip(3);
        progress.RecordSkip(5);
        progress.RecordSkip(9);
        progress.RecordWin(9, 4f);

        // The link is neither read nor written through: it is kept aside, said once, and a file of our own takes its place.
        Assert.Equal("theirs", File.ReadAllText(outside));
        Assert.Null(new FileInfo(FilePath).LinkTarget);
        // The link itself was renamed, with its target intact, not a copy of what it points to.
        Assert.Equal(outside, new FileInfo(FilePath + ".corrupt-1").LinkTarget);
        // The exact listing also shows that saving left no temporary file behind.
        Assert.Equal(["outside.json", LevelProgress.FileName, LevelProgress.FileName + ".corrupt-1"],
            Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Reopens with the same writer: the single line is still the one about the link, so
        // reading the new file adds no complaint.
        var again = LevelProgress.Open(folder, said);
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Level 3 keeps the better of 12.345 and 9, read back to two decimals as 12.35, and its
        // later skip does not undo the win. Level 9 goes the other way: a win replaces the earlier
        // skip.
        Assert.Equal(
            [(true, false, 12.35f), (false, false, null), (false, true, null), (true, false, 4f)],
            new[] { 3, 4, 5, 9 }.Select(level => (again.IsWon(level), again.IsSkipped(level), again.BestTimeLeft(level))));
        Assert.Equal(progress.ToJson(), again.ToJson());
    }

    /// <summary>
    /// Each row holds a case name, the file's content and a piece of the expected message. The
    /// number in levels[1] is a position from 0, not a level. The oversized row is one byte past
    /// the limit, and the folder row leaves its content unused.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "not JSON", "{\"levels\": [", "not valid JSON" },
        { "not an object", "[1, 2]", "not a JSON object" },
        { "level out of range", "{\"levels\": [{\"level\": 0, \"won\": true}]}", "levels[0]: \"level\" is not a level number" },
        { "a level twice", "{\"levels\": [{\"level\": 4, \"won\": true}, {\"level\": 4}]}", "levels[1]: level 4 is listed twice" },
        { "an unknown field", "{\"levels\": [{\"level\": 4, \"stars\": 3}]}", "levels[0]: \"stars\" is not a field" },
        { "a negative time", "{\"levels\": [{\"level\": 4, \"won\": true, \"bestTimeLeft\": -1}]}", "levels[0]: \"bestTimeLeft\" is not a number" },
        { "too large", new string(' ', LevelProgress.MaxFileBytes + 1), "more than" },
        { "a folder", "", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsKeptAsideSaidOnceAndPlayStartsWithoutIt(string what, string content, string message)
    {
        // The case name doubles as a switch: this row puts a directory where the file should be.
        if (what == "a folder")
            Directory.CreateDirectory(FilePath);
        else
            File.WriteAllText(FilePath, content);
        var said = new StringWriter();

        var progress = LevelProgress.Open(folder, said);

        string aside = FilePath + ".corrupt-1";
        var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(FilePath, lines[0]);
        Assert.Contains(message, lines[0]);
        Assert.Contains($"kept as {aside}", lines[0]);
        if (what == "a folder")
            Assert.True(Directory.Exists(aside));
        else
            Assert.Equal(content, File.ReadAllText(aside));
        // Some of the broken rows do say that level 4 was won, so this shows that nothing is taken
        // from a file that is refused, not even its valid entries.
        Assert.False(progress.IsWon(4));
        progress.RecordWin(4, 2f);
        // The new file has taken the free place and reads cleanly, so the count of messages below
        // stays at one.
        Assert.True(LevelProgress.Open(folder, said).IsWon(4));
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFailedSaveIsSaidOnceLeavesNoTempFileAndPlayGoesOn()
    {
        File.WriteAllText(FilePath, "{\"levels\": [{\"level\": 1, \"won\": true, \"bestTimeLeft\": 3}]}");
        var said = new StringWriter();
        // FullDisk makes saving fail while the existing file can still be read.
        var progress = LevelProgress.Open(folder, said, new FullDisk());

        progress.RecordWin(2, 5f);
        progress.RecordSkip(3);

        var lines = said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two records were made and both saves failed, yet one line was written.
        Assert.Single(lines);
        Assert.Contains("cannot save the level progress (no space left on device)", lines[0]);
        // What could not be saved still counts in memory for the rest of the session.
        Assert.True(progress.IsWon(2) && progress.IsSkipped(3));
        // The good copy stays as it was, and nothing half-written is left beside it.
        Assert.Equal([LevelProgress.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        // Opened without FullDisk, so this reads what is really on the disk: the earlier win
        // survived both failed saves.
        Assert.True(LevelProgress.Open(folder, said).IsWon(1));
    }

    /// <summary>
    /// Sync receives the handle of a file already open, so the failure comes when a temporary file
    /// can exist and has to be cleaned up.
    /// </summary>
    private sealed class FullDisk : StoreFiles
    {
        public override void Sync(SafeFileHandle file) => throw new IOException("no space left on device");
    }
}
