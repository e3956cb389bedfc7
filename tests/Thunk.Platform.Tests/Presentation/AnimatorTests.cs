/*
 * Checks how an Animator turns keyframes into position, scale and colour, and how it moves between
 * states by Play, triggers, ThenPlay and a default state. WorldWith puts an animator with the
 * given controller on one object; the tests then advance whole frames of 1/60 s and read the
 * result from the transform, UiRect or Image. The first frame after a state starts shows time
 * zero, which is why many frame counts have one extra. Frames advance the clock even at time scale
 * zero, but then only for unscaled animators.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

public sealed class AnimatorTests
{
    private const float Close = 1e-4f;

    /// <summary>"Hit" plays "Punch": up one unit and to double size over 0.5 s, then on to "Idle".</summary>
    private static AnimatorController PunchController()
    {
        var controller = new AnimatorController("Target");
        controller.AddState("Idle");
        var punch = controller.AddState("Punch");
        // The first argument is the time in seconds, followed by x and y; Scale takes the time and
        // one factor.
        punch.Position(0f, 0f, 0f).Position(0.5f, 0f, 1f);
        punch.Scale(0f, 1f).Scale(0.5f, 2f);
        punch.ThenPlay = "Idle";
        controller.AddTrigger("Hit", "Punch");
        return controller;
    }

    private static (TestWorld World, Animator Animator) WorldWith(AnimatorController controller, Action<SceneObject>? more = null)
    {
        var world = new TestWorld();
        Animator animator = null!;
        world.Add("Target", o =>
        {
            animator = o.AddComponent<Animator>();
            animator.Controller = controller;
            // Runs after the controller is set, so a test can fetch the animator here and adjust
            // it, or add components beside it.
            more?.Invoke(o);
        });
        return (world, animator);
    }

    [Fact]
    public void TriggerPlaysItsStateThroughItsKeyframesThenMovesOn()
    {
        var (world, animator) = WorldWith(PunchController());
        var t = animator.Transform;
        world.Frames(1);

        animator.SetTrigger("Hit");
        // SetTrigger switches the state at once, before any frame runs.
        Assert.Equal("Punch", animator.CurrentState);
        world.Frames(1);
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);

        // Fifteen frames are 0.25 s, half of the 0.5 s punch: y is halfway from 0 to 1 and the
        // scale halfway from 1 to 2.
        world.Frames(15);
        Assert.Equal(0.25f, animator.StateTime, Close);
        Assert.Equal(0.5f, t.LocalPosition.Y, Close);
        Assert.Equal(1.5f, t.LocalScale.X, Close);

        // At 35/60, about 0.58 s, the punch is over. Idle has no keyframes, so the last pose of
        // the punch stays.
        world.Frames(20);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Equal(1f, t.LocalPosition.Y, Close);
        Assert.Equal(2f, t.LocalScale.X, Close);
        Assert.Equal(1, animator.TriggerCount);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void AtTimeScaleZeroOnlyRealTimeAnimatorsAdvance(bool unscaled, float expectedY)
    {
        var (world, animator) = WorldWith(PunchController(), o => o.GetComponent<Animator>()!.UnscaledTime = unscaled);
        world.Engine.Time.TimeScale = 0f;
        animator.SetTrigger("Hit");
        // Forty frames cover the whole punch in real time, so the unscaled animator ends at y 1
        // and the scaled one never leaves 0.
        world.Frames(40);
        Assert.Equal(expectedY, animator.Transform.LocalPosition.Y, Close);
    }

    [Fact]
    public void SwitchedOffAnimatorNeitherAdvancesNorWrites()
    {
        var (world, animator) = WorldWith(PunchController());
        animator.Enabled = false;
        animator.Play("Punch");
        world.Frames(20);
        Assert.Equal(Vector3.Zero, animator.Transform.LocalPosition);
        Assert.Equal(0f, animator.StateTime);

        animator.Enabled = true;
        // One frame for time zero and fifteen more give 0.25 s, so the twenty frames spent
        // switched off were not made up.
        world.Frames(16);
        Assert.Equal(0.25f, animator.StateTime, Close);
    }

    /// <summary>
    /// An additive state contributes offsets on top of the object's own values, so it has to take
    /// back its last offset before adding the next. A leftover would build up over the twelve hits.
    /// </summary>
    [Fact]
    public void AdditivePunchLeavesWhatOtherCodeDoesToTheObject()
    {
        var controller = new AnimatorController("Log");
        var hit = controller.AddState("Hit");
        hit.Additive = true;
        // Keys are offsets here, so 0 means unchanged. They rise to 0.2 at 0.05 s and return to 0
        // at 0.1 s.
        hit.Scale(0f, 0f).Scale(0.05f, 0.2f).Scale(0.1f, 0f);
        hit.Position(0f, 0f, 0f).Position(0.05f, 0f, 0.1f).Position(0.1f, 0f, 0f);
        controller.AddTrigger("Hit", "Hit");
        var (world, animator) = WorldWith(controller, o => o.AddComponent<Spinner>());
        var t = animator.Transform;
        t.LocalScale = new Vector3(3f, 3f, 1f);
        t.LocalPosition = new Vector3(0f, 2f, 0f);

        // Hits arriving mid-punch restart it; the object must still come back to its own scale and place.
        for (int i = 0; i < 12; i++)
        {
            animator.SetTrigger("Hit");
            // Four frames end at 3/60 = 0.05 s, the peak, so each new hit restarts the punch at
            // its largest offset.
            world.Frames(4);
        }
        // One frame after the peak the time is about 0.067 s; on a straight line between the keys
        // an offset of about 0.13 is left, clear of the 0.05 asked for.
        world.Frames(1);
        Assert.True(t.LocalScale.X > 3.05f, "the punch shows while it plays");
        world.Frames(20);

        Assert.Equal(3f, t.LocalScale.X, Close);
        Assert.Equal(1f, t.LocalScale.Z, Close);
        Assert.Equal(2f, t.LocalPosition.Y, Close);
        // Spinner turns 2 degrees a frame, so 48 + 1 + 20 = 69 frames make 138 degrees. The punch
        // has no rotation keys and must not disturb it.
        float expectedTurn = (world.Engine.Time.FrameCount * 2f) % 360f;
        Assert.Equal(expectedTurn, t.LocalEulerAngles.Z, 0.01f);
    }

    [Fact]
    public void UiPositionIsTheAnchoredPositionAndColourGoesToTheImage()
    {
        var controller = new AnimatorController("PauseMenu");
        controller.AddState("PauseMenuSlideIn").Position(0f, 0f, -960f).Position(0.25f, 0f, 0f)
            .Colour(0f, Colour.Clear).Colour(0.25f, Colour.White);
        UiRect rect = null!;
        Image image = null!;
        var (world, animator) = WorldWith(controller, o =>
        {
            rect = o.AddComponent<UiRect>();
            image = o.AddComponent<Image>();
        });
        animator.UnscaledTime = true;
        world.Engine.Time.TimeScale = 0f;

        animator.Play("PauseMenuSlideIn");
        world.Frames(1);
        // With a UiRect on the object the position keys go to AnchoredPosition; the check on
        // LocalPosition below shows that the transform is left out.
        Assert.Equal(new Vector2(0f, -960f), rect.AnchoredPosition);
        world.Frames(30);

        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(Colour.White, image.Colour);
        Assert.Equal(Vector3.Zero, animator.Transform.LocalPosition);
        // The state neither loops nor names a next one, so it stops at 0.25 s and holds its last
        // keys.
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void UnknownStateOrTriggerChangesNothing()
    {
        var (world, animator) = WorldWith(PunchController());
        animator.Play("Idle");
        animator.Play("NoSuchState");
        animator.SetTrigger("NoSuchTrigger");
        world.Frames(2);
        Assert.Equal("Idle", animator.CurrentState);
        // The name is recorded even though no trigger matches, so LastTrigger tells what was asked
        // for, not what was played.
        Assert.Equal("NoSuchTrigger", animator.LastTrigger);
    }

    [Fact]
    public void LoopingStateWrapsAround()
    {
        var controller = new AnimatorController("Bob");
        controller.AddState("Bob", loop: true).Position(0f, 0f, 0f).Position(1f, 0f, 1f);
        // No test code calls Play here; the default state starts by itself.
        controller.DefaultState = "Bob";
        var (world, animator) = WorldWith(controller);
        // Ninety frames after the first are 1.5 s, which wraps in the 1 s loop to 0.5 s and so to
        // y 0.5.
        world.Frames(1 + 90);
        Assert.Equal("Bob", animator.CurrentState);
        Assert.True(animator.IsPlaying);
        Assert.Equal(0.5f, animator.Transform.LocalPosition.Y, 1e-3f);
    }

    /// <summary>
    /// Plays the part of other code that changes the same transform every frame while the animator
    /// writes to it.
    /// </summary>
    private sealed class Spinner : Component, IFrameHandler
    {
        public void OnFrame() => Transform.Rotate(0f, 0f, 2f);
    }
}
