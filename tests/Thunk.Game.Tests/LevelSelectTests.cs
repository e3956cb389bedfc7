/*
 * Drives the play scene through PlayWorld and checks how its runner turns the stored
 * CharacterSelected index into a level: the child shown, the label, the knives and the level's own
 * preference key. Indexes count from 0, labels and keys from 1. Applying a level's row is latched
 * by Flagicon, which is true until a row has been applied. Frames must run between a change and
 * its check, because the runner does this work as frames pass; Builds counts how often the scene
 * was built.
 */
using Thunk.Platform;

namespace Thunk.Game.Tests;

public sealed class LevelSelectTests
{
    /// <summary>
    /// Stores the index through the setup callback, because the runner already acts on it in the
    /// first frame.
    /// </summary>
    private static PlayWorld AtLevelIndex(int index, PlayOptions? options = null) =>
        new(options, e => e.Preferences.SetInt(PrefKeys.CharacterSelected, index));

    /// <summary>
    /// The runner's child i is the level with index i.
    /// </summary>
    private static SceneObject LevelChild(PlayWorld play, int i) => play.Runner.SceneObject.Transform.GetChild(i).SceneObject;

    private static int ActiveLevelChildren(PlayWorld play)
    {
        int n = 0;
        for (int i = 0; i < play.Runner.SceneObject.Transform.ChildCount; i++)
        {
            if (LevelChild(play, i).ActiveSelf)
                n++;
        }
        return n;
    }

    [Fact]
    public void FreshInstallationPlaysLevelOneAndAppliesItsRowOnce()
    {
        // With no index stored, the runner starts at 0, which is level one.
        var play = new PlayWorld();
        play.World.Frames(1);
        Assert.Equal(0, play.Runner.index);
        Assert.Equal("        : 1", play.LevelLabel.Text);
        Assert.True(LevelChild(play, 0).ActiveSelf);
        Assert.Equal(1, ActiveLevelChildren(play));
        Assert.Equal(4, play.Controller.knifeCount);
        Assert.Equal(4, play.IconCount);
        Assert.Equal(1, play.Prefs.GetInt("1"));
        Assert.False(play.Runner.Flagicon);

        // Undoes two results by hand to tell them apart: the key stays 0 over five frames, so the
        // row is not applied again, while the controller is switched back on, so that step is not
        // held by the latch.
        play.Prefs.SetInt("1", 0);
        play.Controller.Enabled = false;
        play.World.Frames(5);
        Assert.Equal(4, play.IconCount);
        Assert.Equal(0, play.Prefs.GetInt("1"));
        Assert.True(play.Controller.Enabled);
    }

    /// <summary>
    /// The last row of the table is index 143, label 144; the key is the index plus one.
    /// </summary>
    [Theory]
    [InlineData(12, "13", 12)]
    [InlineData(55, "56", 25)]
    [InlineData(71, "72", 4)]
    [InlineData(143, "144", 4)]
    public void TheStoredLevelIndexPicksTheRowAndItsKey(int index, string key, int knives)
    {
        var play = AtLevelIndex(index);
        play.World.Frames(1);
        Assert.Equal("        : " + key, play.LevelLabel.Text);
        Assert.Equal(knives, play.Controller.knifeCount);
        Assert.Equal(knives, play.IconCount);
        Assert.Equal(1, play.Prefs.GetInt(key));
        Assert.True(LevelChild(play, index).ActiveSelf);
    }

    [Theory]
    [InlineData(144, "145")]
    [InlineData(145, "146")]
    public void AnIndexWithoutARowAppliesNothing(int index, string label)
    {
        // The controller starts off so that any enabling would show, and 146 children are needed
        // for index 145 to have one to activate.
        var play = AtLevelIndex(index, new PlayOptions { ControllerEnabled = false, LevelChildren = 146 });
        play.World.Frames(3);
        Assert.Equal("        : " + label, play.LevelLabel.Text);
        Assert.True(LevelChild(play, index).ActiveSelf);
        // Not a number from a row: with none applied, the count stays at what the world began
        // with.
        Assert.Equal(7, play.Controller.knifeCount);
        Assert.Equal(0, play.IconCount);
        Assert.False(play.Prefs.HasKey(label));
        Assert.False(play.Controller.Enabled);
        // The latch stays open, so a later move onto a level with a row can still apply it.
        Assert.True(play.Runner.Flagicon);
    }

    [Theory]
    [InlineData(4, 6, 1)]
    [InlineData(22, 7, 2)]
    public void TutorialRowsHoldTheControllerOffUntilTheOverlayIsDismissed(int index, int knives, int tutorial)
    {
        // The play scene starts its controller switched off, so nothing runs before the runner's first frame.
        var play = AtLevelIndex(index, new PlayOptions { ControllerEnabled = false });
        // Each tutorial has its own overlay and rotation component; the wrong pair would leave the
        // dismissal below unproven.
        var canvas = tutorial == 1 ? play.CanvasUi1 : play.CanvasUi2;
        Component rotation = tutorial == 1 ? play.Rotate : play.Rotate2;
        play.World.Frames(1);
        Assert.False(play.Controller.Enabled);
        Assert.Equal(knives, play.Controller.knifeCount);
        Assert.Equal(knives, play.IconCount);
        Assert.Equal(1, play.Prefs.GetInt(PrefKeys.LevelKey(index)));
        Assert.False(play.Rotate.Enabled);
        Assert.False(play.Rotate2.Enabled);

        // A full second must pass without a knife: on other levels the runner switches the
        // controller back on as frames pass, and here it must hold off.
        play.World.Seconds(1);
        Assert.False(play.Controller.Enabled);
        Assert.Empty(play.Knives);
        Assert.True(canvas.ActiveSelf);

        if (tutorial == 1)
            play.Runner.Tutorial1();
        else
            play.Runner.Tutorial2();
        // Checked with no frame in between, so the dismissal itself must switch the controller and
        // the rotation on and hide the overlay.
        Assert.True(play.Controller.Enabled);
        Assert.True(rotation.Enabled);
        Assert.False(canvas.ActiveSelf);
        play.World.Seconds(1);
        Assert.True(play.Controller.Enabled);
        Assert.Single(play.Knives);
        // The waiting knife has been taken from the count: 6 becomes 5 on the first tutorial and 7
        // becomes 6 on the second.
        Assert.Equal(knives - 1, play.Controller.knifeCount);
    }

    [Fact]
    public void TogglesWrapAtBothEndsAndLeaveOnlyTheNewLevelShown()
    {
        var play = AtLevelIndex(143);
        play.World.Frames(1);
        // Shows a second level by hand, so a count of one after the toggle proves that it hides
        // more than the level it leaves.
        LevelChild(play, 7).SetActive(true);

        play.Runner.ToggleRight();
        Assert.Equal(0, play.Runner.index);
        Assert.True(LevelChild(play, 0).ActiveSelf);
        Assert.Equal(1, ActiveLevelChildren(play));

        play.Runner.ToggleLeft();
        Assert.Equal(143, play.Runner.index);
        Assert.True(LevelChild(play, 143).ActiveSelf);
        Assert.Equal(1, ActiveLevelChildren(play));

        play.World.Frames(1);
        Assert.Equal("        : 144", play.LevelLabel.Text);
        Assert.Equal(143, play.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void WinningTheLastLevelContinuesAtLevelOne()
    {
        var play = AtLevelIndex(143);
        play.UntilFirstKnife();
        play.Controller.RestartGameObject();
        // Long enough for the delayed move to the next level. Builds is then 2, the first build
        // and the reload, and the index has wrapped from 143 to 0 instead of going on to 144.
        play.World.Seconds(0.6);
        Assert.Equal(2, play.Builds);
        Assert.Equal(0, play.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void AToggleOntoARowAppliesItWhenTheLatchIsStillOpen()
    {
        // Index 144 has no row, so the latch is still open. With 145 children it is also the last,
        // so ToggleRight wraps to 0, and the next frame applies level one's row with its 4 knives.
        var play = AtLevelIndex(144, new PlayOptions { LevelChildren = 145 });
        play.World.Frames(1);
        Assert.Equal(0, play.IconCount);
        play.Runner.ToggleRight();
        play.World.Frames(1);
        Assert.Equal(0, play.Runner.index);
        Assert.Equal(4, play.IconCount);
        Assert.Equal(1, play.Prefs.GetInt("1"));
    }

    [Fact]
    public void RestartConfrimButtonStoresLevelOneWithoutReloading()
    {
        var play = AtLevelIndex(30);
        play.World.Frames(1);
        play.Runner.RestartConfrimButton();
        Assert.Equal(0, play.Prefs.GetInt(PrefKeys.CharacterSelected));
        play.World.Frames(1);
        // Still the first build: storing the index does not load the scene, though the label
        // already follows.
        Assert.Equal(1, play.Builds);
        Assert.Equal("        : 1", play.LevelLabel.Text);

        play.Runner.ConfrimButton();
        play.World.Frames(1);
        Assert.Equal(2, play.Builds);
        // A second frame is run because the rebuilt scene's runner has yet to apply its row.
        play.World.Frames(1);
        Assert.Equal(0, play.Runner.index);
        Assert.Equal(4, play.Controller.knifeCount);
    }

    [Fact]
    public void ConfrimButtonStoresTheIndexAndReloadsAfterTheFrame()
    {
        var play = AtLevelIndex(5);
        play.World.Frames(1);
        // Sets the index without a toggle, so the button has to store the field as it stands.
        play.Runner.index = 9;
        play.Runner.ConfrimButton();
        Assert.Equal(9, play.Prefs.GetInt(PrefKeys.CharacterSelected));
        // The load is put off: right after the call the old scene is still the one built, and it
        // is replaced while the next frames run.
        Assert.Equal(1, play.Builds);
        play.World.Frames(2);
        Assert.Equal(2, play.Builds);
        Assert.Equal(9, play.Runner.index);
        Assert.Equal(8, play.Controller.knifeCount);
    }
}
