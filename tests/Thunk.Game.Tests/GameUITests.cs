/*
 * Checks GameUI on a play scene whose icon panel starts empty, so that the icons counted are the
 * ones a test adds. The methods are called directly, without throwing knives, and their effect is
 * read from icon colours, the two line objects, the restart objects and the sounds played.
 */
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

public sealed class GameUITests
{
    private static PlayWorld StartedWithoutIcons()
    {
        // A level index without a row adds no icons, so the panel starts empty.
        var play = new PlayWorld(beforeFirstFrame: e => e.Preferences.SetInt(PrefKeys.CharacterSelected, 144));
        play.World.Frames(1);
        return play;
    }

    [Fact]
    public void IconsGreyInChildOrderAndATapPastTheLastChangesNoColour()
    {
        var play = StartedWithoutIcons();
        play.Ui.SetInitialDisplayedKnifeCount(4);
        Assert.Equal(4, play.IconCount);

        for (int tap = 0; tap < 4; tap++)
        {
            // The bent line is shown again before each call, so that every call has to do the swap
            // itself.
            play.BentLine.SetActive(true);
            play.Ui.DecrementDisplayedKnifeCount();
            for (int i = 0; i < 4; i++)
                Assert.Equal(i <= tap ? PlayWorld.UsedIcon : Colour.White, play.IconColour(i));
            Assert.True(play.StraightLine.ActiveSelf);
            Assert.False(play.BentLine.ActiveSelf);
        }

        // The fifth call finds no icon at index 4. It must still swap the lines, and the index
        // moves on all the same.
        play.BentLine.SetActive(true);
        play.StraightLine.SetActive(false);
        play.Ui.DecrementDisplayedKnifeCount();
        Assert.Equal(4, play.GreyIcons());
        Assert.True(play.StraightLine.ActiveSelf);
        Assert.False(play.BentLine.ActiveSelf);

        // The index went on to 5: of two icons added now, the first (child 4) is skipped.
        play.Ui.SetInitialDisplayedKnifeCount(2);
        play.Ui.DecrementDisplayedKnifeCount();
        Assert.Equal(Colour.White, play.IconColour(4));
        Assert.Equal(PlayWorld.UsedIcon, play.IconColour(5));
    }

    /// <summary>
    /// A negative count can really occur, since the stock drops to -1 when a level starts empty.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoIconsForACountOfZeroOrLess(int count)
    {
        var play = StartedWithoutIcons();
        play.Ui.SetInitialDisplayedKnifeCount(count);
        Assert.Equal(0, play.IconCount);
    }

    /// <summary>
    /// The button comes silently and without the panel; only RestartButton opens the panel, with
    /// exactly one sound.
    /// </summary>
    [Fact]
    public void RestartButtonAndRestartPanelAreShownApart()
    {
        var play = StartedWithoutIcons();
        Assert.False(play.RestartPanel.ActiveSelf);
        Assert.False(play.RestartButton.ActiveSelf);

        play.Ui.ShowRestartButton();
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.False(play.RestartPanel.ActiveSelf);
        Assert.Empty(play.Played);

        play.Ui.RestartButton();
        Assert.True(play.RestartPanel.ActiveSelf);
        Assert.Equal(new PlayedSound("GameController", "panel-fail", 1f, true), Assert.Single(play.Played));
    }
}
