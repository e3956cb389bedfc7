/*
 * Plays single levels through PlayWorld, where Tap throws the waiting knife and HitTrunk reports
 * its hit, and checks how GameController handles stock, winning, losing and reloading. Delays are
 * tested from both sides: a check just before the time is up and another just after it. Builds
 * counts how often the scene has been built, so a rise from 1 to 2 means a reload, and the stored
 * CharacterSelected index tells which level that reload opens.
 */
using System.Numerics;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Headless;

namespace Thunk.Game.Tests;

public sealed class GameControllerTests
{
    /// <summary>
    /// The first knife appears after about half a second, and until then the label keeps the text
    /// from the scene. From then on the label also counts the waiting knife: it reads 4 with 3 in
    /// stock. A tap straightens the line, and the hit brings the next knife and the bent line.
    /// </summary>
    [Fact]
    public void FourKnifeLevelSpawnsCountsDownAndIsWonByTheFourthKnife()
    {
        var play = new PlayWorld();
        play.World.Frames(29);
        Assert.Empty(play.Knives);
        Assert.Equal(4, play.Controller.knifeCount);
        Assert.Equal("scene", play.KnifeLabel.Text);
        Assert.True(play.TextKnifeCount.ActiveSelf);

        play.World.Frames(3);
        var first = Assert.Single(play.Knives);
        Assert.Equal(new Vector3(PlayWorld.SpawnPosition, 0f), first.Transform.Position);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(3, play.Controller.knifeCount);
        Assert.Equal("4", play.KnifeLabel.Text);
        Assert.False(play.StraightLine.ActiveSelf);
        Assert.True(play.BentLine.ActiveSelf);

        foreach (var expected in new[] { "3", "2", "1" })
        {
            play.Tap();
            Assert.True(play.StraightLine.ActiveSelf);
            play.HitTrunk();
            play.World.Frames(1);
            Assert.Equal(expected, play.KnifeLabel.Text);
            Assert.True(play.BentLine.ActiveSelf);
        }
        Assert.Equal(4, play.Knives.Count);
        Assert.Equal(0, play.Controller.knifeCount);
        // Only three icons are grey here: icons turn grey on the throw, and the fourth knife is
        // still waiting.
        Assert.Equal(3, play.GreyIcons());

        // With the stock at 0 this hit spawns nothing and wins. The next index is not stored at
        // once but with the reload, 30 frames later, and the new scene needs one more frame before
        // its runner and stock can be read.
        play.Tap();
        play.HitTrunk();
        Assert.False(play.TextKnifeCount.ActiveSelf);
        Assert.True(play.StraightLine.ActiveSelf);
        Assert.Equal(4, play.Knives.Count);
        Assert.Equal(0, play.Prefs.GetInt(PrefKeys.CharacterSelected));

        play.World.Frames(29);
        Assert.Equal(1, play.Builds);
        play.World.Frames(2);
        Assert.Equal(2, play.Builds);
        Assert.Equal(1, play.Prefs.GetInt(PrefKeys.CharacterSelected));
        play.World.Frames(1);
        Assert.Equal(1, play.Runner.index);
        Assert.Equal(4, play.Controller.knifeCount);
    }

    /// <summary>
    /// The first spawn does not look at the stock, so it takes 0 down to -1, and the label shows
    /// that number itself. A hit without knives left wins, below zero as well as at zero.
    /// </summary>
    [Fact]
    public void EmptyStockStillSpawnsTheFirstKnifeWhoseHitWins()
    {
        // Level index 144 has no row, so the scene data's stock stands.
        var play = new PlayWorld(new PlayOptions { SceneKnifeCount = 0 }, e => e.Preferences.SetInt(PrefKeys.CharacterSelected, 144));
        play.UntilFirstKnife();
        Assert.Single(play.Knives);
        Assert.Equal(-1, play.Controller.knifeCount);
        Assert.Equal("-1", play.KnifeLabel.Text);

        play.Tap();
        play.HitTrunk();
        Assert.Single(play.Knives);
        Assert.False(play.TextKnifeCount.ActiveSelf);
    }

    /// <summary>
    /// Run for each kind of knife, since the refusal to throw must hold for all of them. The
    /// unchanged position and the count of grey icons show that the tap reached neither the knife
    /// nor the icons.
    /// </summary>
    [Theory]
    [InlineData(KnifeKind.Straight)]
    [InlineData(KnifeKind.Impulse)]
    [InlineData(KnifeKind.Trigger)]
    public void ALostLevelShowsTheRestartButtonTakesNoThrowAndCanNoLongerBeWon(KnifeKind kind)
    {
        var play = new PlayWorld(new PlayOptions { Knife = kind });
        play.UntilFirstKnife();
        var waiting = play.CurrentKnife;
        var at = waiting.Transform.Position;
        play.Controller.StartGameOverSequence(false);
        Assert.True(play.Controller.Lost);
        Assert.True(play.RestartButton.ActiveSelf);
        Assert.False(play.RestartPanel.ActiveSelf);

        play.Tap();
        play.World.Frames(30);
        Assert.Equal(at, waiting.Transform.Position);
        Assert.Equal(0, play.GreyIcons());

        // A knife that was already flying when the level was lost sticks, and neither spawns the next nor wins.
        play.HitTrunk();
        Assert.Single(play.Knives);
        // An empty stock is the state in which a hit wins, so setting it by hand leaves the lost
        // state as the only thing in the way. The direct call with true tries the other way to a
        // win, and a full second outlasts the reload delay.
        play.Controller.knifeCount = 0;
        play.HitTrunk();
        play.Controller.StartGameOverSequence(true);
        play.World.Seconds(1);
        Assert.Equal(1, play.Builds);
        Assert.Equal(0, play.Prefs.GetInt(PrefKeys.CharacterSelected));
        Assert.True(play.TextKnifeCount.ActiveSelf);
    }

    /// <summary>
    /// Whichever outcome comes first stands. The win is already under way when the loss is
    /// reported, so the restart button stays hidden and the reload still comes within 0.6 s.
    /// </summary>
    [Fact]
    public void AWinStartedBeforeALoseStillGoesOnAndStaysWon()
    {
        var play = new PlayWorld(new PlayOptions { SceneKnifeCount = 0 }, e => e.Preferences.SetInt(PrefKeys.CharacterSelected, 144));
        play.UntilFirstKnife();
        play.Tap();
        play.HitTrunk();
        play.Controller.StartGameOverSequence(false);
        Assert.Equal((true, false, false), (play.Controller.Won, play.Controller.Lost, play.RestartButton.ActiveSelf));
        play.World.Seconds(0.6);
        Assert.Equal(2, play.Builds);
    }

    /// <summary>
    /// 0.3 s is 18 frames: no reload after 17, done after 19. Index 2 is stored beforehand, so that
    /// staying on the level can be told from starting again at 0.
    /// </summary>
    [Fact]
    public void RestartGamePlaysItsSoundAndReloadsTheSameLevelAfterPointThreeSeconds()
    {
        var play = new PlayWorld(beforeFirstFrame: e => e.Preferences.SetInt(PrefKeys.CharacterSelected, 2));
        play.UntilFirstKnife();
        play.Controller.RestartGame();
        Assert.Equal(new PlayedSound("RestartSound", "restart", 1f, true), Assert.Single(play.Played));

        play.World.Frames(17);
        Assert.Equal(1, play.Builds);
        play.World.Frames(2);
        Assert.Equal(2, play.Builds);
        Assert.Equal(2, play.Prefs.GetInt(PrefKeys.CharacterSelected));
        play.World.Frames(1);
        Assert.Equal(2, play.Runner.index);
    }

    /// <summary>
    /// Three knives are still in stock, yet index 0 becomes 1 after the half-second delay: this
    /// call checks no win condition.
    /// </summary>
    [Fact]
    public void RestartGameObjectStoresTheNextLevelWhateverTheStock()
    {
        var play = new PlayWorld();
        play.UntilFirstKnife();
        play.Controller.RestartGameObject();
        play.World.Frames(29);
        Assert.Equal(1, play.Builds);
        play.World.Frames(2);
        Assert.Equal(2, play.Builds);
        Assert.Equal(1, play.Prefs.GetInt(PrefKeys.CharacterSelected));
    }

    [Fact]
    public void DestroyChildObjectDestroysEveryChildAtTheEndOfTheFrame()
    {
        var play = new PlayWorld();
        var clutter = play.Clutter.GetComponent<DestroyChildObject>()!;
        // The references are taken beforehand, because the children can no longer be reached
        // through the parent once they are destroyed.
        var children = Enumerable.Range(0, 3).Select(i => play.Clutter.Transform.GetChild(i).SceneObject).ToArray();
        var grandchild = children[0].Transform.GetChild(0).SceneObject;

        clutter.RestartButton();
        // Destruction waits for the end of the frame, so the count is still 3 straight after the
        // call. The grandchild goes with its parent.
        Assert.Equal(3, play.Clutter.Transform.ChildCount);
        play.World.Frames(1);
        Assert.Equal(0, play.Clutter.Transform.ChildCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        Assert.True(grandchild.IsDestroyed);
        Assert.False(play.Clutter.IsDestroyed);
        Assert.False(clutter.IsDestroyed);

        // A call without children must do nothing, and above all must not destroy the owner.
        clutter.RestartButton();
        play.World.Frames(1);
        Assert.False(play.Clutter.IsDestroyed);
    }

    /// <summary>
    /// The new icons join the old ones: 4 from the start plus 3 for the remaining stock make 7. The
    /// delay is 30 frames, checked at 29 and 31.
    /// </summary>
    [Fact]
    public void IconApperaingButtonAddsAnIconPerKnifeInStockHalfASecondLater()
    {
        var play = new PlayWorld();
        play.UntilFirstKnife();
        Assert.Equal(4, play.IconCount);
        play.Controller.IconApperaingButton();
        play.World.Frames(29);
        Assert.Equal(4, play.IconCount);
        play.World.Frames(2);
        Assert.Equal(7, play.IconCount);
    }

    /// <summary>
    /// Only 1 and 2 mean something: 1 shows the off button alone and clears the flag, 2 shows the
    /// on button alone. With 0 or 3 both buttons stay visible and the flag keeps the true that the
    /// test sets before the first frame.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, true)]
    [InlineData(1, false, true, false)]
    [InlineData(2, true, false, true)]
    [InlineData(3, true, true, true)]
    public void VibrationMirrorFollowsTheStoredSwitch(int stored, bool onShown, bool offShown, bool flag)
    {
        var play = new PlayWorld(beforeFirstFrame: e => e.Preferences.SetInt(PrefKeys.VibrationMode, stored));
        play.Controller.VibrationFlag = true;
        play.World.Frames(1);
        Assert.Equal(onShown, play.VibrationOnButton.ActiveSelf);
        Assert.Equal(offShown, play.VibrationOffButton.ActiveSelf);
        Assert.Equal(flag, play.Controller.VibrationFlag);
    }

    /// <summary>
    /// Switching off twice must leave the same state as once, as this is no toggle. The stored
    /// value, the flag and the two buttons have to agree after each change.
    /// </summary>
    [Fact]
    public void VibrationSwitchStoresItsValueAndSwapsTheButtons()
    {
        var play = new PlayWorld();
        play.World.Frames(1);
        play.Controller.VibrationOff();
        play.Controller.VibrationOff();
        Assert.Equal(1, play.Prefs.GetInt(PrefKeys.VibrationMode));
        Assert.False(play.Controller.VibrationFlag);
        Assert.False(play.VibrationOnButton.ActiveSelf);
        Assert.True(play.VibrationOffButton.ActiveSelf);

        play.Controller.VibrationOn();
        play.World.Frames(1);
        Assert.Equal(2, play.Prefs.GetInt(PrefKeys.VibrationMode));
        Assert.True(play.Controller.VibrationFlag);
        Assert.True(play.VibrationOnButton.ActiveSelf);
        Assert.False(play.VibrationOffButton.ActiveSelf);
    }

    /// <summary>
    /// Loading a scene builds a new controller, which takes over the static Instance. A reference
    /// kept from before the load points to the old one.
    /// </summary>
    [Fact]
    public void EachLoadReplacesTheInstance()
    {
        var play = new PlayWorld();
        var first = play.Controller;
        Assert.Same(first, GameController.Instance);
        Assert.Same(play.Ui, first.GameUI);
        play.Engine.LoadSceneNow(0);
        Assert.NotSame(first, play.Controller);
        Assert.Same(play.Controller, GameController.Instance);
    }
}
