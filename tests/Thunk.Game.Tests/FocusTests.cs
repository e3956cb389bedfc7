/*
 * Plays the real menu and play scenes through MenuGame with keyboard input alone and reads back
 * which button the Ui has focused. Most steps press a key for one frame and, where the focus or
 * the scroll position needs it, run another before checking. LevelMenu prepares the stored
 * progress that decides which level buttons are open, and FocusedLevel and AssertFocusInView then
 * check which cell has the focus and where it lies on the screen.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game.Tests;

/// <summary>
/// The keyboard focus stays where a player expects it: on a switch after it is pressed, row by row in the pause
/// panel, cell by cell in the level grid, and always on a button that can be seen.
/// </summary>
public sealed class FocusTests
{
    private static InputFrame Keys(NavigationKeys keys) => new() { KeysDown = keys };

    private static readonly InputFrame Enter = new() { SubmitDown = true };

    /// <summary>
    /// Null when nothing is focused, which the assertions then report as a mismatch.
    /// </summary>
    private static string? FocusedName(MenuGame game) => game.Engine.Presentation.Ui.Focused?.SceneObject.Name;

    /// <summary>Tabs until the named button has the focus.</summary>
    private static void TabTo(MenuGame game, string name)
    {
        // Looks before each press, so a button already focused costs no Tab. The limit of 20 makes
        // a button that cannot be reached fail in the assertion below and not loop for ever.
        for (int i = 0; i < 20 && FocusedName(game) != name; i++)
            game.Frames(1, Keys(NavigationKeys.Next));
        Assert.Equal(name, FocusedName(game));
    }

    /// <summary>
    /// The stored value is 1 for off and 2 for on. Each press hides the focused button and shows
    /// its partner, so the focus has to pass to the partner for the second Enter to undo the first.
    /// The names must match the scene objects letter for letter, uneven spelling included.
    /// </summary>
    [Theory]
    [InlineData(GameScenes.MainSceneName, "audioOnbutton", "audioOffbutton", PrefKeys.AudioMode)]
    [InlineData(GameScenes.PlaySceneName, "audioOnbutton", "audioOffbutton", PrefKeys.AudioMode)]
    [InlineData(GameScenes.PlaySceneName, "VibrationOnbutton", "VirationOffbutton", PrefKeys.VibrationMode)]
    public void EnterTwiceOnASwitchSwitchesItOffAndOnAgain(string scene, string on, string off, string key)
    {
        var game = new MenuGame(scene);
        game.Frames(40);
        // In the play scene the switches sit in the pause panel, so Escape opens it first and 30
        // frames let it settle before Tab is used.
        if (scene == GameScenes.PlaySceneName)
        {
            game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
            game.Frames(30);
        }
        TabTo(game, on);
        game.Frames(1, Enter);
        game.Frames(1);
        Assert.Equal((1, off), (game.Prefs.GetInt(key), FocusedName(game)));
        game.Frames(1, Enter);
        game.Frames(1);
        Assert.Equal((2, on), (game.Prefs.GetInt(key), FocusedName(game)));
    }

    [Fact]
    public void DownWalksThePausePanelRowByRowAndUpWalksItBack()
    {
        var game = new MenuGame(GameScenes.PlaySceneName);
        game.Frames(40);
        game.Frames(1, new InputFrame { EscapeDown = true, EscapeUp = true });
        game.Frames(30);
        string[] rows = ["ResumeButton", "RestartLevelButton", "HomeMenuButton", "VibrationOnbutton", "CentreViewButton", "StartOverButton"];
        Assert.Equal(rows[0], FocusedName(game));
        for (int i = 1; i < rows.Length; i++)
        {
            game.Frames(1, Keys(NavigationKeys.Down));
            Assert.Equal(rows[i], FocusedName(game));
        }
        // The focus already rests on the last row, so the walk back begins one row above it.
        for (int i = rows.Length - 2; i >= 0; i--)
        {
            game.Frames(1, Keys(NavigationKeys.Up));
            // The vibration and sound switches share this row. Coming up from below, either one is
            // a correct landing, while on the way down the vibration switch is expected.
            if (i == 3)
                Assert.Contains(FocusedName(game), new[] { "VibrationOnbutton", "audioOnbutton" });
            else
                Assert.Equal(rows[i], FocusedName(game));
        }
    }

    /// <summary>The level menu with these levels started before, open and built.</summary>
    private static MenuGame LevelMenu(int open)
    {
        var prefs = new PreferenceStore();
        // Each started level is stored under its own number as the key. The invariant culture
        // keeps the key the same on every machine, and 0 writes nothing, which leaves a fresh
        // store.
        for (int level = 1; level <= open; level++)
            prefs.SetInt(level.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        var game = new MenuGame(preferences: prefs);
        // The order matters: the scene runs a frame before the menu is opened, and two more frames
        // build the grid and give it a focus.
        game.Frames(1);
        game.OpenLevelMenu();
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// When the focus is elsewhere the answer names that button, so a failed comparison explains
    /// itself and the Tab test can still tell the back button from the levels.
    /// </summary>
    private static string FocusedLevel(MenuGame game) =>
        game.Engine.Presentation.Ui.Focused?.SceneObject.GetComponent<LevelButtonNew>()?.LevelText.Text ?? $"not a level button: {FocusedName(game)}";

    /// <summary>The focused button lies whole inside the level menu's window, so its ring shows.</summary>
    private static void AssertFocusInView(MenuGame game, string after)
    {
        var focused = game.Engine.Presentation.Ui.Focused;
        Assert.True(focused is not null, $"no focus after {after}");
        var (top, size) = focused!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var (viewTop, viewSize) = game.Object("LevelMenu").GetComponent<UiRect>()!.ScreenRect;
        // Y grows downwards, and half a unit of slack absorbs rounding. A button wholly above the
        // window also passes, which admits the way back; one cut by an edge or lying below fails.
        bool inView = top.Y >= viewTop.Y - 0.5f && top.Y + size.Y <= viewTop.Y + viewSize.Y + 0.5f;
        bool aboveView = top.Y + size.Y <= viewTop.Y;
        Assert.True(inView || aboveView, $"after {after} the focused {focused.SceneObject.Name} spans y {top.Y}..{top.Y + size.Y}, the view {viewTop.Y}..{viewTop.Y + viewSize.Y}");
    }

    /// <summary>
    /// Walks 36 rows of 4. The level in a cell is row × 4 + column + 1, so row 2, column 3 is level
    /// 12. The set ends with level 1, 36 × 3 levels reached by Right and 35 reached by Down: 144 in
    /// all.
    /// </summary>
    [Fact]
    public void ArrowsReachEveryLevelButtonCellByCellWithItsRingInView()
    {
        var game = LevelMenu(MainScene_LevelCount);
        // The next level to play is level 1 here; every other is reached by Right along a row and Down to the next.
        Assert.Equal("1", FocusedLevel(game));
        var reached = new HashSet<string> { "1" };
        for (int row = 0; row * 4 < MainScene_LevelCount; row++)
        {
            for (int column = 1; column < 4; column++)
            {
                game.Frames(1, Keys(NavigationKeys.Right));
                game.Frames(1);
                Assert.Equal((row * 4 + column + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), FocusedLevel(game));
                AssertFocusInView(game, $"Right to {FocusedLevel(game)}");
                reached.Add(FocusedLevel(game));
            }
            // Right at the row's end stays in the row.
            game.Frames(1, Keys(NavigationKeys.Right));
            Assert.Equal((row * 4 + 4).ToString(System.Globalization.CultureInfo.InvariantCulture), FocusedLevel(game));
            if ((row + 1) * 4 >= MainScene_LevelCount)
                break;
            // Three Lefts return to the first cell, so that Down lands on the first level of the
            // next row, row × 4 + 5.
            for (int column = 0; column < 3; column++)
                game.Frames(1, Keys(NavigationKeys.Left));
            game.Frames(1, Keys(NavigationKeys.Down));
            game.Frames(1);
            Assert.Equal((row * 4 + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), FocusedLevel(game));
            AssertFocusInView(game, $"Down to {FocusedLevel(game)}");
            reached.Add(FocusedLevel(game));
        }
        Assert.Equal(MainScene_LevelCount, reached.Count);
    }

    /// <summary>
    /// Must be a multiple of 4, because the walk expects each row to be full when it checks that
    /// Right stops at the end.
    /// </summary>
    private const int MainScene_LevelCount = 144;

    /// <summary>
    /// Thirteen open levels fill three rows and leave 13 alone in the fourth. Down visits 5, 9 and
    /// 13; Right finds 14 closed and must neither wrap round nor jump away, and Up still returns to
    /// 9.
    /// </summary>
    [Fact]
    public void RightFromTheLastOpenLevelOfARowGoesNowhereElse()
    {
        var game = LevelMenu(13);
        Assert.Equal("1", FocusedLevel(game));
        for (int i = 0; i < 3; i++)
        {
            game.Frames(1, Keys(NavigationKeys.Down));
            Assert.Equal((5 + 4 * i).ToString(System.Globalization.CultureInfo.InvariantCulture), FocusedLevel(game));
        }
        Assert.Equal("13", FocusedLevel(game));
        game.Frames(1, Keys(NavigationKeys.Right));
        Assert.Equal("13", FocusedLevel(game));
        game.Frames(1, Keys(NavigationKeys.Up));
        Assert.Equal("9", FocusedLevel(game));
    }

    [Theory]
    [InlineData(NavigationKeys.Down)]
    [InlineData(NavigationKeys.Left)]
    [InlineData(NavigationKeys.Right)]
    public void AnArrowWithNoOpenLevelThatWayKeepsTheFocusAndTheViewWhereTheyAre(NavigationKeys arrow)
    {
        // A fresh store: level 1 alone is open.
        var game = LevelMenu(0);
        Assert.Equal("1", FocusedLevel(game));
        var view = game.Object("LevelMenu").GetComponent<ScrollView>()!;
        float offset = view.Offset;
        // Three presses, because a scroll that creeps a little each time could pass after one. The
        // offset is compared exactly.
        for (int i = 0; i < 3; i++)
        {
            game.Frames(1, Keys(arrow));
            game.Frames(1);
            Assert.Equal("1", FocusedLevel(game));
            Assert.Equal(offset, view.Offset);
            var (top, size) = game.Engine.Presentation.Ui.Focused!.SceneObject.GetComponent<UiRect>()!.ScreenRect;
            var (viewTop, viewSize) = game.Object("LevelMenu").GetComponent<UiRect>()!.ScreenRect;
            Assert.True(top.Y >= viewTop.Y - 0.5f && top.Y + size.Y <= viewTop.Y + viewSize.Y + 0.5f,
                $"after {arrow} {i + 1} level 1 spans y {top.Y}..{top.Y + size.Y}, the view {viewTop.Y}..{viewTop.Y + viewSize.Y}");
        }
        // Enter afterwards shows that the focus is still live: it opens the play scene at index 0,
        // which is level 1.
        game.Frames(1, Enter);
        game.Frames(60);
        Assert.Equal(GameScenes.PlaySceneName, game.Scene);
        Assert.Equal(0, game.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void PageKeysAndTabKeepTheFocusOnAButtonInView()
    {
        var game = LevelMenu(MainScene_LevelCount);
        for (int i = 0; i < 4; i++)
        {
            game.Frames(1, Keys(NavigationKeys.PageDown));
            game.Frames(1);
            AssertFocusInView(game, $"Page Down {i + 1}");
        }
        game.Frames(1, Keys(NavigationKeys.PageUp));
        game.Frames(1);
        AssertFocusInView(game, "Page Up");

        // Tab goes round what shows: the way back and the level buttons in the window, and never off them.
        var seen = new HashSet<string>();
        // Forty Tabs go round more than once if at most 30 places take part. Button name and level
        // text together make the key, so levels stay apart even under one object name. The upper
        // bound, far below 144, shows that Tab skips the levels outside the window.
        for (int i = 0; i < 40; i++)
        {
            game.Frames(1, Keys(NavigationKeys.Next));
            game.Frames(1);
            AssertFocusInView(game, $"Tab {i + 1}");
            seen.Add(FocusedName(game) + FocusedLevel(game));
        }
        Assert.Contains(seen, s => s.StartsWith("BackButton", StringComparison.Ordinal));
        Assert.InRange(seen.Count, 10, 30);
    }
}
