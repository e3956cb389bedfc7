/*
 * Sends navigation keys and submits into a small canvas, one frame at a time, and checks which
 * button holds the focus and who receives the submit. A submit either clicks the focused button,
 * which adds its name to Clicks, or counts as a tap in the TapCounter when nothing is focused.
 * Each test builds its own Fixture, so focus, clicks and taps start from nothing.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

/// <summary>
/// Keyboard and gamepad focus on a canvas of three buttons: Left and Right side by side near the top, and OK below
/// them, a panel's default button, hidden until the test shows it. A blocking shade can cover the top two.
/// </summary>
public sealed class FocusTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            World = new TestWorld();
            var canvas = World.Add("Canvas", o => o.AddComponent<Canvas>()).Transform;
            Left = AddButton(canvas, "Left", new Vector2(-100f, 300f), isDefault: false);
            Right = AddButton(canvas, "Right", new Vector2(100f, 300f), isDefault: false);
            // As large as the canvas and blocking the pointer, the shade covers Left and Right
            // while it is active. It is switched off before OK is added, so no frame runs with it
            // showing until a test asks for it.
            Shade = World.Add("Shade", o =>
            {
                o.Transform.SetParent(canvas, keepWorldPlacement: false);
                o.AddComponent(new UiRect { Size = Thunk.Platform.Presentation.CanvasSize, BlocksPointer = true });
            });
            Shade.SetActive(false);
            // Being a child of the shade, OK appears and vanishes with it; its default flag
            // therefore only counts while the panel is shown.
            Ok = AddButton(Shade.Transform, "OK", new Vector2(0f, -200f), isDefault: true);
            Taps = World.Add<TapCounter>("Taps");
            // One frame runs before a test starts, so the tests begin on a canvas that has already
            // been through an update.
            World.Frames(1);
        }

        public TestWorld World { get; }

        public Button Left { get; }

        public Button Right { get; }

        public Button Ok { get; }

        public SceneObject Shade { get; }

        public TapCounter Taps { get; }

        /// <summary>
        /// The capacity is reserved up front because the allocation test submits inside its
        /// measured loop, and a list growing on a click would count as an allocation.
        /// </summary>
        public List<string> Clicks { get; } = new(256);

        public Button? Focused => World.Engine.Presentation.Ui.Focused;

        public void Keys(NavigationKeys keys) => World.Frames(1, new InputFrame { KeysDown = keys });

        public void Submit() => World.Frames(1, new InputFrame { SubmitDown = true });

        private Button AddButton(Transform parent, string name, Vector2 at, bool isDefault)
        {
            // Filled in by the callback, which has run by the time Add returns; the click handler
            // keeps the name, so Clicks tells the buttons apart.
            Button button = null!;
            World.Add(name, o =>
            {
                o.Transform.SetParent(parent, keepWorldPlacement: false);
                o.AddComponent(new UiRect { AnchoredPosition = at, Size = new Vector2(120f, 60f) });
                button = o.AddComponent(new Button { IsDefault = isDefault });
                button.AddClickHandler(() => Clicks.Add(name));
            });
            return button;
        }
    }

    [Fact]
    public void WithoutAFocusASubmitIsATapAndArrowsMoveToTheNearestButtonThatWay()
    {
        var f = new Fixture();
        Assert.Null(f.Focused);
        f.Submit();
        Assert.Equal((1, 0), (f.Taps.Taps, f.Clicks.Count));

        // The first arrow only brings the focus in, on Left although the key was Right; the second
        // one moves it from there.
        f.Keys(NavigationKeys.Right);
        Assert.Same(f.Left, f.Focused);
        f.Keys(NavigationKeys.Right);
        Assert.Same(f.Right, f.Focused);
        f.Submit();
        Assert.Equal(["Right"], f.Clicks);
        Assert.Equal(1, f.Taps.Taps);

        // No button below, and no default on this screen: the focus steps off the buttons and Space taps again.
        f.Keys(NavigationKeys.Down);
        Assert.Null(f.Focused);
        f.Submit();
        Assert.Equal(2, f.Taps.Taps);
    }

    [Fact]
    public void TabWrapsThroughNoButtonOnAScreenWithoutADefault()
    {
        var f = new Fixture();
        // The cycle has three stops, Left, Right and no button, so the fourth Next is back at Left
        // and one Previous from there gives no focus again.
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            f.Keys(NavigationKeys.Next);
            seen.Add(f.Focused?.SceneObject.Name);
        }
        Assert.Equal(["Left", "Right", null, "Left"], seen);
        f.Keys(NavigationKeys.Previous);
        Assert.Null(f.Focused);
    }

    [Fact]
    public void APanelsDefaultButtonTakesTheFocusAndCoversWhatLiesUnder()
    {
        var f = new Fixture();
        f.Keys(NavigationKeys.Next);
        Assert.Same(f.Left, f.Focused);

        // Left holds the focus when the panel opens; one frame without any key must be enough to
        // hand it to OK.
        f.Shade.SetActive(true);
        f.World.Frames(1);
        Assert.Same(f.Ok, f.Focused);
        // The buttons under the shade take no focus; a submit presses OK and is no tap.
        f.Keys(NavigationKeys.Up);
        f.Keys(NavigationKeys.Next);
        Assert.Same(f.Ok, f.Focused);
        f.Submit();
        Assert.Equal(["OK"], f.Clicks);
        Assert.Equal(0, f.Taps.Taps);

        // The panel goes: the focus with it; a submit taps again.
        f.Shade.SetActive(false);
        f.World.Frames(1);
        Assert.Null(f.Focused);
        f.Submit();
        Assert.Equal(1, f.Taps.Taps);
    }

    [Fact]
    public void MovingTheFocusAllocatesNothing()
    {
        var f = new Fixture();
        // Showing and hiding the panel once, with frames for each, gets first-time work done
        // before the measurement starts.
        f.Shade.SetActive(true);
        f.World.Frames(2);
        f.Shade.SetActive(false);
        f.World.Frames(2);
        var keys = new[] { NavigationKeys.Right, NavigationKeys.Left, NavigationKeys.Next, NavigationKeys.Down, NavigationKeys.Previous };
        // Counts this thread's allocations only, and the key array is made beforehand, so the
        // difference comes from the frames themselves. Each round also submits once, together with
        // the Left key.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            for (int k = 0; k < keys.Length; k++)
                f.World.Frames(1, new InputFrame { KeysDown = keys[k], SubmitDown = k == 1 });
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
