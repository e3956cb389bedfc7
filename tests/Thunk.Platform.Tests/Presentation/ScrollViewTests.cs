/*
 * Drives a ScrollView with pointer, wheel and key input and checks its offset, its clicks and what
 * it clips. The Fixture nests canvas, viewport, content and ten row buttons, then runs one frame
 * before a test begins. Down, Move and Up each build the input of one frame, and a gesture is a
 * run of them passed to Frame in that order. Offsets count downwards from the top of the content,
 * so a pointer at y over a view scrolled by s meets the content at y + s.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

/// <summary>
/// A 200 × 300 viewport at the canvas's top-left corner (canvas x 0..200, y 0..300 from the top) over a column of
/// ten 100-unit rows, each a button filling its row: row i spans content y 100·i..100·(i+1), so the content is
/// 1000 tall and scrolls 700.
/// </summary>
public sealed class ScrollViewTests
{
    private sealed class Fixture
    {
        public Fixture()
        {
            World = new TestWorld();
            World.Add("Canvas", o => o.AddComponent<Canvas>());
            var canvas = World.Engine.Find("Canvas")!.Transform;
            var viewport = World.Add("Viewport", o =>
            {
                o.Transform.SetParent(canvas, keepWorldPlacement: false);
                // Anchor and pivot both at (0, 1) pin the viewport's top-left corner to the
                // canvas's, so pointer coordinates can be read directly as places in the view.
                o.AddComponent(new UiRect { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), Size = new Vector2(200f, 300f) });
                View = o.AddComponent<ScrollView>();
            });
            var content = World.Add("Content", o =>
            {
                o.Transform.SetParent(viewport.Transform, keepWorldPlacement: false);
                o.AddComponent(new UiRect { Size = new Vector2(200f, 1000f) });
                o.AddComponent(new UiLayoutGroup { Axis = UiLayoutAxis.Vertical });
            });
            // The view exists before its content, so the link is made once both have been added.
            View.Content = content.GetComponent<UiRect>()!;
            for (int i = 0; i < 10; i++)
            {
                string name = "Row" + i;
                World.Add(name, o =>
                {
                    o.Transform.SetParent(content.Transform, keepWorldPlacement: false);
                    o.AddComponent(new UiRect { Size = new Vector2(200f, 100f) });
                    // The handler notes the row's name, which lets a test tell which row was
                    // clicked and how often.
                    o.AddComponent<Button>().AddClickHandler(() => Clicks.Add(name));
                });
            }
            Taps = World.Add<TapCounter>("Taps");
            World.Frames(1);
        }

        public TestWorld World { get; }

        /// <summary>
        /// Set from inside the callback that builds the viewport, hence the private setter; the
        /// constructor has filled it in before a test can read it.
        /// </summary>
        public ScrollView View { get; private set; } = null!;

        public TapCounter Taps { get; }

        public List<string> Clicks { get; } = new();

        public void Frame(InputFrame input) => World.Engine.RunFrame(TestWorld.Frame, input);

        public Button Row(int i) => World.Engine.Find("Row" + i)!.GetComponent<Button>()!;
    }

    /// <summary>
    /// Pointer y grows downwards from the top of the canvas, so (100, 150) lies on row 1 of an
    /// unscrolled view.
    /// </summary>
    private static InputFrame Down(float x, float y) => new() { PrimaryDown = true, Pointer = new Vector2(x, y) };

    /// <summary>
    /// Carries neither a press nor a release, so between Down and Up it moves the pointer with the
    /// button still held.
    /// </summary>
    private static InputFrame Move(float x, float y) => new() { Pointer = new Vector2(x, y) };

    private static InputFrame Up(float x, float y) => new() { PrimaryUp = true, Pointer = new Vector2(x, y) };

    [Fact]
    public void APressReleasedInPlaceClicksItsButtonOnTheReleaseAndIsNoTap()
    {
        var f = new Fixture();
        f.Frame(Down(100f, 150f));
        Assert.Empty(f.Clicks);
        Assert.Same(f.Row(1), f.World.Engine.Presentation.Ui.PressedButton);
        // The pointer strays by (4, 6), about 7 units, and is still on row 1; so small a movement
        // must not turn the press into a drag.
        f.Frame(Move(104f, 156f));
        f.Frame(Up(104f, 156f));
        Assert.Equal(["Row1"], f.Clicks);
        Assert.Equal(0, f.Taps.Taps);
        Assert.Null(f.World.Engine.Presentation.Ui.PressedButton);
    }

    [Fact]
    public void ADragScrollsByThePointersTravelAndNeverClicks()
    {
        var f = new Fixture();
        // The content follows the pointer: from 250 up to 200 scrolls by 50, and back down to 245
        // leaves 250 - 245 = 5.
        f.Frame(Down(100f, 250f));
        f.Frame(Move(100f, 200f));
        Assert.Equal(50f, f.View.Offset);
        Assert.Null(f.World.Engine.Presentation.Ui.PressedButton);
        // Back over the row it started on: still a drag, so the release clicks nothing.
        f.Frame(Move(100f, 245f));
        f.Frame(Up(100f, 245f));
        Assert.Equal(5f, f.View.Offset);
        Assert.Empty(f.Clicks);
        Assert.Equal(0, f.Taps.Taps);

        // A long drag stops at the end of the content.
        f.Frame(Down(100f, 290f));
        // Starting from offset 5, the pull to y = 0 asks for 295 and the one to -2000 for 2295,
        // which is held at 1000 - 300 = 700. The drag goes on although the pointer has left the
        // view.
        f.Frame(Move(100f, 0f));
        f.Frame(Move(100f, -2000f));
        f.Frame(Up(100f, -2000f));
        Assert.Equal(700f, f.View.MaxOffset);
        Assert.Equal(700f, f.View.Offset);
    }

    [Theory]
    [InlineData("wheel towards the player", -2f, NavigationKeys.None, 0f, 180f)]
    [InlineData("wheel away at the top", 1f, NavigationKeys.None, 0f, 0f)]
    [InlineData("arrow down", 0f, NavigationKeys.Down, 0f, 60f)]
    [InlineData("arrow up", 0f, NavigationKeys.Up, 300f, 240f)]
    [InlineData("page down", 0f, NavigationKeys.PageDown, 0f, 255f)]
    [InlineData("page up near the top", 0f, NavigationKeys.PageUp, 100f, 0f)]
    [InlineData("end", 0f, NavigationKeys.End, 0f, 700f)]
    [InlineData("home", 0f, NavigationKeys.Home, 500f, 0f)]
    public void WheelAndKeysScrollWithinTheContent(string what, float wheel, NavigationKeys keys, float from, float expected)
    {
        // Each row sets a starting offset and sends one frame of input. Two wheel units give 180,
        // so one is 90; an arrow moves 60 and a page 255, which is 0.85 of the 300-high view. Page
        // up from 100 would reach -155 and is held at 0.
        var f = new Fixture();
        f.View.ScrollTo(from);
        f.Frame(new InputFrame { WheelDelta = wheel, KeysDown = keys, Pointer = new Vector2(100f, 100f) });
        Assert.True(expected == f.View.Offset, $"{what}: offset {f.View.Offset}, expected {expected}");
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void TheWheelOutsideTheViewScrollsNothing()
    {
        var f = new Fixture();
        // The pointer's x of 400 is beyond the view's right edge at 200, so the wheel must have no
        // effect.
        f.Frame(new InputFrame { WheelDelta = -1f, Pointer = new Vector2(400f, 100f) });
        Assert.Equal(0f, f.View.Offset);
    }

    [Fact]
    public void WhatLiesOutsideTheViewIsClippedFromDrawingAndPresses()
    {
        var f = new Fixture();
        var ui = f.World.Engine.Presentation.Ui;
        // Rows 0..2 show; row 3 starts at the viewport's bottom edge and is left out with the rest.
        var shown = new List<string>();
        for (int i = 0; i < ui.ElementCount; i++)
        {
            if (ui.ElementAt(i).Name.StartsWith("Row", StringComparison.Ordinal))
            {
                shown.Add(ui.ElementAt(i).Name);
                Assert.True(ui.TryGetClip(i, out var at, out var size));
                Assert.Equal((Vector2.Zero, new Vector2(200f, 300f)), (at, size));
            }
        }
        Assert.Equal(["Row0", "Row1", "Row2"], shown);
        // Without clipping this point would fall on row 3, which spans 300 to 400.
        Assert.Null(ui.ButtonAt(new Vector2(100f, 350f)));

        // At offset 350 the view shows content 350 to 650: y = 200 meets 550 on row 5 and y = 10
        // meets 360 on row 3. y = 320 would meet 670 on row 6 but lies below the view, so it finds
        // nothing.
        f.View.ScrollTo(350f);
        f.World.Frames(1);
        Assert.Same(f.Row(5), ui.ButtonAt(new Vector2(100f, 200f)));
        // Row 3 now lies half above the top edge: its hidden half takes no press.
        Assert.Same(f.Row(3), ui.ButtonAt(new Vector2(100f, 10f)));
        Assert.Null(ui.ButtonAt(new Vector2(100f, 320f)));
    }

    [Fact]
    public void ARevealCentresItsTargetAsFarAsTheContentAllows()
    {
        var f = new Fixture();
        f.View.Reveal(f.Row(6).GetComponent<UiRect>()!);
        f.World.Frames(1);
        // Row 6's centre is 650 down the content; centred in a 300-high view that is an offset of 500.
        Assert.Equal(500f, f.View.Offset);
        Assert.Same(f.Row(6), f.World.Engine.Presentation.Ui.ButtonAt(new Vector2(100f, 150f)));

        // Row 9 has its centre at 950, and centring it would need an offset of 800, so the view
        // stops at its end, 700.
        f.View.Reveal(f.Row(9).GetComponent<UiRect>()!);
        f.World.Frames(1);
        Assert.Equal(700f, f.View.Offset);
    }

    [Fact]
    public void TheThumbShowsTheVisiblePartOfTheTrack()
    {
        var f = new Fixture();
        UiRect thumb = null!;
        var track = f.World.Add("Track", o =>
        {
            o.Transform.SetParent(f.World.Engine.Find("Viewport")!.Transform, keepWorldPlacement: false);
            o.AddComponent(new UiRect { Anchor = new Vector2(1f, 1f), Pivot = new Vector2(1f, 1f), Size = new Vector2(4f, 200f) });
        });
        f.World.Add("Thumb", o =>
        {
            o.Transform.SetParent(track.Transform, keepWorldPlacement: false);
            thumb = o.AddComponent(new UiRect { Size = new Vector2(4f, 10f) });
        });
        f.View.Track = track.GetComponent<UiRect>();
        f.View.Thumb = thumb;
        f.World.Frames(1);
        // The view shows 300 of 1000 units, so the thumb takes 0.3 of the 200-high track, which is
        // 60.
        Assert.Equal(60f, thumb.Size.Y, 3);
        Assert.Equal(0f, thumb.AnchoredPosition.Y, 3);
        f.View.ScrollTo(700f);
        f.World.Frames(1);
        // At the end of the content the thumb has gone down the 200 - 60 = 140 units left to it;
        // the position is negative because y grows upwards here.
        Assert.Equal(-140f, thumb.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void AHeldButtonSitsLowerUntilItsReleaseWhereverItIs()
    {
        var f = new Fixture();
        var canvas = f.World.Engine.Find("Canvas")!.Transform;
        // A plain button beside the view, clicked on the press as always; canvas x 300..400, y 0..100 from the top.
        var plain = f.World.Add("Plain", o =>
        {
            o.Transform.SetParent(canvas, keepWorldPlacement: false);
            o.AddComponent(new UiRect { Anchor = new Vector2(0f, 1f), Pivot = new Vector2(0f, 1f), AnchoredPosition = new Vector2(300f, 0f), Size = new Vector2(100f, 100f) });
            o.AddComponent<Button>().AddClickHandler(() => f.Clicks.Add("Plain"));
        });
        f.World.Frames(1);
        var rect = plain.GetComponent<UiRect>()!;
        // Kept before the press, since the test is about the shift away from this place and back
        // to it.
        float resting = rect.CanvasMin.Y;
        var ui = f.World.Engine.Presentation.Ui;

        f.Frame(Down(350f, 50f));
        Assert.Equal(["Plain"], f.Clicks);
        Assert.Same(plain.GetComponent<Button>(), ui.PressedButton);
        // Canvas y grows upwards, unlike the pointer's, so sitting 3 units lower means a smaller
        // value.
        Assert.Equal(resting - 3f, rect.CanvasMin.Y);
        f.Frame(Up(350f, 50f));
        Assert.Null(ui.PressedButton);
        Assert.Equal(resting, rect.CanvasMin.Y);

        // A row inside the view is held in the same way but clicks only on its release, as the
        // press might still become a drag.
        f.Frame(Down(100f, 50f));
        Assert.Same(f.Row(0), ui.PressedButton);
        f.Frame(Up(100f, 50f));
        Assert.Equal(["Plain", "Row0"], f.Clicks);
        Assert.Null(ui.PressedButton);
    }

    [Fact]
    public void ScrollingFramesAllocateNothing()
    {
        var f = new Fixture();
        // Warms up with 30 small wheel movements so that first-time work is over before the
        // measurement starts.
        for (int i = 0; i < 30; i++)
            f.Frame(new InputFrame { WheelDelta = -0.1f, Pointer = new Vector2(100f, 100f) });
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            // The pointer travels 100 units, so this is a drag and clicks nothing. That matters
            // here: a click would add to Clicks, which has no reserved capacity, and its growth
            // would count as an allocation.
            f.Frame(Down(100f, 250f));
            f.Frame(Move(100f, 150f));
            f.Frame(Up(100f, 150f));
            f.Frame(new InputFrame { WheelDelta = 1f, KeysDown = NavigationKeys.Down, Pointer = new Vector2(100f, 100f) });
            f.World.Frames(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
