/*
 * Checks canvas UI placement, draw order and press handling by running frames of a TestWorld and
 * reading the results back. Small helpers build canvases, rectangles and buttons; a test then runs
 * frames, with an InputFrame where a press matters, and compares places, clicks or gameplay taps.
 * Layout happens within a frame or a scene load, so tests run a frame after a change before they
 * read it. The expected numbers rest on a canvas 540 wide and 960 high. CanvasMin is measured from
 * the bottom left with y up, while the pointer and ScreenRect measure y from the top.
 */
using System.Numerics;
using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

public sealed class UiTests
{
    /// <summary>
    /// Leaves ReferenceResolution at the component's own default when no reference is given, so
    /// those tests can count directly in canvas units.
    /// </summary>
    private static SceneObject AddCanvas(TestWorld world, int sortingOrder = 0, Vector2? reference = null) =>
        world.Add("Canvas", o =>
        {
            var canvas = o.AddComponent<Canvas>();
            canvas.SortingOrder = sortingOrder;
            if (reference is { } r)
                canvas.ReferenceResolution = r;
        });

    /// <summary>
    /// Builds the rectangle inside the callback of world.Add and hands it out through a captured
    /// local, which is filled by the time Add returns. The parent is set without keeping the world
    /// placement, so the object's own transform adds no offset to the place that anchor, pivot and
    /// position give.
    /// </summary>
    private static UiRect AddRect(TestWorld world, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        UiRect rect = null!;
        world.Add(name, o =>
        {
            o.Transform.SetParent(parent, keepWorldPlacement: false);
            rect = o.AddComponent<UiRect>();
            rect.Anchor = anchor;
            rect.Pivot = pivot;
            rect.AnchoredPosition = position;
            rect.Size = size;
        });
        return rect;
    }

    /// <summary>
    /// Puts the button on the rectangle's own object and lets a click add the button's name to the
    /// caller's list, so the list shows both which buttons were clicked and how often. Buttons made
    /// here under canvases of the same size cover the same area.
    /// </summary>
    private static Button AddButton(TestWorld world, Transform parent, string name, List<string> clicks)
    {
        // 100x60 at the top centre, 10 below the top edge: canvas x 220..320, y 10..70 from the top.
        var rect = AddRect(world, parent, name, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(100f, 60f));
        var button = rect.SceneObject.AddComponent<Button>();
        button.AddClickHandler(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The pointer's y counts down from the top edge: (270, 40) is 40 below the top centre, inside
    /// the 10..70 band of AddButton's rectangle.
    /// </summary>
    private static InputFrame PressAt(float x, float y) => new() { PrimaryDown = true, Pointer = new Vector2(x, y) };

    /// <summary>
    /// The press must end up in exactly one of two places: the button's click list or the tap
    /// counter. The mirrored case uses 960 - 40 = 920, which would hit the button only if the
    /// pointer's y were read from the bottom; x 330 lies just past the button's right edge at 320.
    /// A button that cannot be used lets the press through to the game.
    /// </summary>
    [Theory]
    [InlineData("interactable, pointer on it", true, true, true, 270f, 40f, true)]
    [InlineData("pointer y measured from the top, mirrored point misses", true, true, true, 270f, 920f, false)]
    [InlineData("pointer beside it", true, true, true, 330f, 40f, false)]
    [InlineData("not interactable", false, true, true, 270f, 40f, false)]
    [InlineData("button component switched off", true, false, true, 270f, 40f, false)]
    [InlineData("button object inactive", true, true, false, 270f, 40f, false)]
    public void PressIsEitherAClickOrAGameplayTap(string situation, bool interactable, bool enabled, bool active, float x, float y, bool clicks)
    {
        var world = new TestWorld();
        TapCounter counter = null!;
        world.Add("Probe", o => counter = o.AddComponent<TapCounter>());
        var canvas = AddCanvas(world);
        var clicked = new List<string>();
        var button = AddButton(world, canvas.Transform, "Button", clicked);
        button.Interactable = interactable;
        button.Enabled = enabled;
        button.SceneObject.SetActive(active);

        world.Frames(1, PressAt(x, y));
        // The release gets a frame of its own, and the totals are checked after it, so a click or
        // tap counted again on release would fail the test.
        world.Frames(1, new InputFrame { PrimaryUp = true, Pointer = new Vector2(x, y) });

        Assert.True(clicks ? clicked.Count == 1 : clicked.Count == 0, $"{situation}: {clicked.Count} clicks");
        Assert.True(clicks ? counter.Taps == 0 : counter.Taps == 1, $"{situation}: {counter.Taps} taps");
    }

    /// <summary>
    /// Guards the reuse of kept layout results: each case changes one input of the placement, from
    /// the rectangle itself up to the canvas, and expects the following frame to notice it.
    /// </summary>
    [Theory]
    [InlineData("its size")]
    [InlineData("its anchored position")]
    [InlineData("its object's scale")]
    [InlineData("its parent's layout group")]
    [InlineData("a container above it without components, switched off")]
    [InlineData("the canvas's reference resolution")]
    public void ALayoutAfterSteadyFramesPlacesWhatChanged(string change)
    {
        // Steady frames keep the last places; each change below must be placed at the next frame's layout.
        var world = new TestWorld();
        var canvas = AddCanvas(world);
        var container = world.Add("Container", o => o.Transform.SetParent(canvas.Transform, keepWorldPlacement: false));
        var row = AddRect(world, container.Transform, "Row", new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(300f, 100f));
        var group = row.SceneObject.AddComponent<UiLayoutGroup>();
        var rect = AddRect(world, row.Transform, "Rect", new Vector2(0f, 0f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(50f, 50f));
        world.Frames(5);
        // The element count belongs in the comparison because switching off the container removes
        // the row and the rectangle from the drawn elements, which need not alter the last place
        // stored in the rectangle.
        var before = (rect.CanvasMin, rect.CanvasSize, world.Engine.Presentation.Ui.ElementCount);

        switch (change)
        {
            case "its size": rect.Size = new Vector2(80f, 50f); break;
            // The layout group decides where its children stand, so it is switched off first for
            // AnchoredPosition to matter. That alone may move the rectangle, so a frame is run and
            // the starting values are taken again; otherwise the test could pass without the new
            // position having had any effect.
            case "its anchored position": group.Enabled = false; world.Frames(1); before = (rect.CanvasMin, rect.CanvasSize, world.Engine.Presentation.Ui.ElementCount); rect.AnchoredPosition = new Vector2(7f, 0f); break;
            case "its object's scale": rect.Transform.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "its parent's layout group": group.Padding = 20f; break;
            case "a container above it without components, switched off": container.SetActive(false); break;
            case "the canvas's reference resolution": canvas.GetComponent<Canvas>()!.ReferenceResolution = new Vector2(1080f, 1920f); break;
        }
        world.Frames(1);
        Assert.NotEqual(before, (rect.CanvasMin, rect.CanvasSize, world.Engine.Presentation.Ui.ElementCount));
    }

    /// <summary>
    /// Both buttons of a pair cover the pressed point, and only the topmost may be clicked. Within
    /// one canvas that is the later sibling; between canvases the sorting order decides.
    /// </summary>
    [Fact]
    public void TopmostButtonTakesThePress()
    {
        var world = new TestWorld();
        var clicked = new List<string>();
        var low = AddCanvas(world, sortingOrder: 0);
        AddButton(world, low.Transform, "Under", clicked);
        AddButton(world, low.Transform, "LaterSibling", clicked);
        world.Frames(1, PressAt(270f, 40f));
        Assert.Equal(["LaterSibling"], clicked);

        // A canvas of higher sorting order is on top even when created before a lower one.
        var world2 = new TestWorld();
        clicked.Clear();
        // The higher canvas is created first on purpose: if creation order decided, LowCanvas
        // would take the press.
        var high = AddCanvas(world2, sortingOrder: 5);
        AddButton(world2, high.Transform, "HighCanvas", clicked);
        var later = AddCanvas(world2, sortingOrder: 1);
        AddButton(world2, later.Transform, "LowCanvas", clicked);
        world2.Frames(1, PressAt(270f, 40f));
        Assert.Equal(["HighCanvas"], clicked);
    }

    /// <summary>
    /// The handler records what it sees while it runs, since the frame count, the delta and the
    /// late component's state could all look different once the frame is over.
    /// </summary>
    [Fact]
    public void ClickHandlersRunInTheFrameOfThePressWithItsTimeAndStartedComponents()
    {
        var world = new TestWorld();
        var canvas = AddCanvas(world);
        var probe = world.Add<Probe>("Probe");
        var rect = AddRect(world, canvas.Transform, "Button", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(100f, 60f));
        var button = rect.SceneObject.AddComponent<Button>();
        long clickFrame = -1;
        float clickDelta = -1f;
        StartMarker? late = null;
        bool lateStartedAtClick = false;
        // The closure reads late, which is still null here; it is assigned before the only frame
        // that presses the button.
        button.AddClickHandler(() =>
        {
            clickFrame = world.Engine.Time.FrameCount;
            clickDelta = world.Engine.Time.DeltaTime;
            lateStartedAtClick = late!.HasStarted;
            probe.StartRoutine(probe.After(Wait.NextFrame, "next"));
            probe.StartRoutine(probe.After(Wait.ForSeconds(0.5f), "half"));
        });
        world.Frames(3);
        // Set before the press frame so that the click sees the scaled delta, and the half-second
        // wait below runs on slowed game time.
        world.Engine.Time.TimeScale = 0.5f;
        // Added between frames, so the press frame itself has to start this component before it
        // runs click handlers.
        late = world.Add<StartMarker>("Late");

        world.Engine.RunFrame(TestWorld.Frame, PressAt(270f, 40f));
        // The half-second wait ends at frame 64; 70 more frames after frame 4 reach frame 74,
        // which leaves room to catch a routine that runs late or twice.
        world.Frames(70);

        // Three frames ran before the press, so the press frame is number 4.
        Assert.Equal(4, clickFrame);
        Assert.Equal((float)(TestWorld.Frame * 0.5), clickDelta, 6);
        Assert.True(lateStartedAtClick);
        // The next frame after the press's frame, and 0.5 s of game time at half speed: 60 frames after it.
        Assert.Equal(["next@5", "half@64"], probe.Events);
    }

    /// <summary>
    /// Remembers that its first activation has happened, so the click handler can tell whether an
    /// object added just before the frame was already started.
    /// </summary>
    private sealed class StartMarker : Component
    {
        public bool HasStarted { get; private set; }

        protected internal override void OnFirstActivation() => HasStarted = true;
    }

    /// <summary>
    /// The panel's pivot is its top-right corner, so scaling keeps (520, 940) fixed. At scale 2 the
    /// panel grows to 400x200 with its lower left at (120, 740); the child's offset (10, 5) doubles
    /// to (20, 10), which gives (140, 750), and its size doubles to 60x80.
    /// </summary>
    [Theory]
    [InlineData(1f, 330f, 845f, 30f, 40f)]
    [InlineData(2f, 140f, 750f, 60f, 80f)]
    public void NestedRectIsPlacedInsideItsParentAndScaledAboutThePivot(float panelScale, float minX, float minY, float width, float height)
    {
        var world = new TestWorld();
        var canvas = AddCanvas(world);
        // Panel 200x100 hung from the top-right corner, 20 in from both edges: x 320..520, y 840..940 (y up).
        var panel = AddRect(world, canvas.Transform, "Panel", Vector2.One, Vector2.One, new Vector2(-20f, -20f), new Vector2(200f, 100f));
        panel.Transform.LocalScale = new Vector3(panelScale, panelScale, 1f);
        // An object without a rectangle in between passes the panel's rectangle through.
        var group = world.Add("Group", o => o.Transform.SetParent(panel.Transform, keepWorldPlacement: false));
        var child = AddRect(world, group.Transform, "Child", Vector2.Zero, Vector2.Zero, new Vector2(10f, 5f), new Vector2(30f, 40f));

        world.Frames(1);

        Assert.Equal(new Vector2(minX, minY), child.CanvasMin);
        Assert.Equal(new Vector2(width, height), child.CanvasSize);
        var (topLeft, _) = child.ScreenRect;
        // Turns the bottom-up place into a distance from the top: at scale 1, 960 - 845 - 40 = 75.
        Assert.Equal(960f - minY - height, topLeft.Y);
    }

    /// <summary>
    /// A reference of 1080x1920 is twice the canvas in both directions, so positions and sizes are
    /// halved: 100 becomes 50 and 200 becomes 100.
    /// </summary>
    [Fact]
    public void OtherReferenceResolutionIsFittedIntoTheCanvas()
    {
        var world = new TestWorld();
        var canvas = AddCanvas(world, reference: new Vector2(1080f, 1920f));
        var rect = AddRect(world, canvas.Transform, "Corner", Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 200f));
        world.Frames(1);
        Assert.Equal(new Vector2(50f, 50f), rect.CanvasMin);
        Assert.Equal(new Vector2(100f, 100f), rect.CanvasSize);
    }

    /// <summary>
    /// Children are instantiated after the group has already been laid out once, so the next frame
    /// must pick up both the new children and the one switched off among them.
    /// </summary>
    [Theory]
    [InlineData(UiLayoutAxis.Horizontal)]
    [InlineData(UiLayoutAxis.Vertical)]
    public void LayoutGroupPlacesChildrenAddedAtRunTimeInOrder(UiLayoutAxis axis)
    {
        var world = new TestWorld();
        var canvas = AddCanvas(world);
        // Panel 300x300 at the canvas centre: x 120..420, y 330..630 (y up).
        var panel = AddRect(world, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));
        var layout = panel.SceneObject.AddComponent<UiLayoutGroup>();
        layout.Axis = axis;
        layout.Spacing = 10f;
        layout.Padding = 5f;
        var icon = new ObjectTemplate("Icon", o => o.AddComponent<UiRect>().Size = new Vector2(40f, 20f));

        world.Frames(1);
        var icons = new List<UiRect>();
        for (int i = 0; i < 3; i++)
            icons.Add(icon.Instantiate(world.Engine, panel.Transform).GetComponent<UiRect>()!);
        // An inactive child takes no slot: the icon added afterwards stands in the third place,
        // not the fourth.
        icons[1].SceneObject.SetActive(false);
        icons.Add(icon.Instantiate(world.Engine, panel.Transform).GetComponent<UiRect>()!);
        world.Frames(1);

        var shown = new[] { icons[0], icons[2], icons[3] };
        for (int i = 0; i < shown.Length; i++)
        {
            // Icons are 40x20. Along the row the step is 40 + 10 = 50, so the third one starts at
            // x 120 + 5 + 100 = 225; down the column it is 20 + 10 = 30, counted from the top
            // edge. Across the axis they are centred on the panel, hence half the icon's size is
            // taken from 480 or 270.
            var expected = axis == UiLayoutAxis.Horizontal
                ? new Vector2(120f + 5f + i * 50f, 480f - 10f)
                : new Vector2(270f - 20f, 630f - 5f - i * 30f - 20f);
            Assert.Equal(expected, shown[i].CanvasMin);
        }
    }

    [Fact]
    public void DrawOrderIsDepthFirstAndSkipsInactiveBranches()
    {
        var world = new TestWorld();
        var canvas = AddCanvas(world);
        var a = AddRect(world, canvas.Transform, "A", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        AddRect(world, a.Transform, "A1", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        AddRect(world, canvas.Transform, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var hidden = AddRect(world, canvas.Transform, "Hidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        AddRect(world, hidden.Transform, "UnderHidden", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // Only the parent is switched off; UnderHidden must disappear with it although it is still
        // active itself.
        hidden.SceneObject.SetActive(false);

        world.Frames(1);

        var ui = world.Engine.Presentation.Ui;
        var names = new List<string>();
        for (int i = 0; i < ui.ElementCount; i++)
            names.Add(ui.ElementAt(i).Name);
        Assert.Equal(["A", "A1", "B"], names);
    }

    /// <summary>
    /// The situations differ in whether a button exists, whether it is drawn before or after the
    /// panel, whether the panel is in force, and where the press lands.
    /// </summary>
    public enum Blocker
    {
        OverTheGame,
        OverAButton,
        UnderAButton,
        Inactive,
        SwitchedOff,
        PressBesideIt,
    }

    /// <summary>A blocking panel (200x200 at the canvas centre) swallows a press on it: neither a tap nor a click of what it covers.</summary>
    [Theory]
    [InlineData(Blocker.OverTheGame, 0, "")]
    [InlineData(Blocker.OverAButton, 0, "")]
    [InlineData(Blocker.UnderAButton, 0, "Button")]
    [InlineData(Blocker.Inactive, 1, "")]
    [InlineData(Blocker.SwitchedOff, 1, "")]
    [InlineData(Blocker.PressBesideIt, 1, "")]
    public void ABlockingPanelSwallowsThePress(Blocker situation, int taps, string clicks)
    {
        var world = new TestWorld();
        TapCounter counter = null!;
        world.Add("Probe", o => counter = o.AddComponent<TapCounter>());
        var canvas = AddCanvas(world);
        var clicked = new List<string>();
        // Sets no anchor, pivot or position: the rectangle's defaults centre it on its parent, so
        // the button covers the canvas centre under the canvas as well as under the panel.
        void AddCentreButton(Transform parent) =>
            world.Add("Button", o =>
            {
                o.Transform.SetParent(parent, keepWorldPlacement: false);
                o.AddComponent(new UiRect { Size = new Vector2(100f, 100f) });
                o.AddComponent<Button>().AddClickHandler(() => clicked.Add("Button"));
            });
        // Creation order matters: a sibling made before the panel is drawn below it, so the panel
        // covers this button. The panel's child further down is drawn after the panel and stays
        // clickable.
        if (situation == Blocker.OverAButton)
            AddCentreButton(canvas.Transform);
        var panel = AddRect(world, canvas.Transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        panel.SceneObject.AddComponent<Image>();
        panel.BlocksPointer = true;
        if (situation == Blocker.UnderAButton)
            AddCentreButton(panel.Transform);
        if (situation == Blocker.Inactive)
            panel.SceneObject.SetActive(false);
        if (situation == Blocker.SwitchedOff)
            panel.Enabled = false;

        // The panel spans x 170..370 and y 380..580. The press beside it keeps x at 270 and misses
        // by height alone, 80 above the panel's top edge.
        var at = situation == Blocker.PressBesideIt ? new Vector2(270f, 300f) : new Vector2(270f, 480f);
        world.Frames(1, PressAt(at.X, at.Y));
        world.Frames(1, new InputFrame { PrimaryUp = true, Pointer = at });

        Assert.Equal(taps, counter.Taps);
        Assert.Equal(clicks, string.Join(' ', clicked));
    }

    /// <summary>
    /// Both scenes use the same object names and differ only in x, 5 or 40, so the place tells
    /// which scene was laid out.
    /// </summary>
    [Fact]
    public void ASceneLoadLaysItsSceneOutBeforeItIsDrawn()
    {
        static void Build(Engine e, float x)
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var rect = e.CreateObject("Corner", canvas.Transform).AddComponent(new UiRect { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(10f, 10f) });
            rect.AnchoredPosition = new Vector2(x, 0f);
        }
        var world = new TestWorld(e => Build(e, 5f), ("Second", e => Build(e, 40f)));
        // No frame has run yet: the place must come from loading the first scene.
        Assert.Equal(new Vector2(5f, 0f), world.Engine.Find("Corner")!.GetComponent<UiRect>()!.CanvasMin);

        // A load asked for in a frame happens at its end; what the backend then draws is the new scene, laid out.
        world.Engine.Scenes.Load("Second");
        world.Frames(1);
        var ui = world.Engine.Presentation.Ui;
        // A single Corner shows that the first scene's element is gone and not drawn along with
        // the new one.
        Assert.Equal(["Corner"], Enumerable.Range(0, ui.ElementCount).Select(i => ui.ElementAt(i).Name));
        Assert.Equal(new Vector2(40f, 0f), ui.ElementAt(0).CanvasMin);
    }
}
