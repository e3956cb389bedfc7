using System.Numerics;

namespace Thunk.Platform;

/// <summary>
/// User-interface layout and pointer routing. Layout walks every active canvas (lowest sorting order
/// first) depth first, placing each <see cref="UiRect"/> inside its parent's; that walk is also the draw
/// order, later on top. The pointer of <see cref="InputFrame"/> is in canvas units with y from the top,
/// like screen pixels; layout works with y up. A primary press goes to the topmost enabled, interactable
/// button or blocking rectangle (<see cref="UiRect.BlocksPointer"/>) under the pointer: a button is clicked on
/// the press, a blocking rectangle swallows it, so a press is a click, a swallowed press or a gameplay tap,
/// never two of them. The press is tested against the layout of the last frame, the one the player saw.
/// Under a <see cref="ScrollView"/> a press is the view's: it scrolls if it moves, and clicks the button it
/// started on when released without moving; everything under a view is clipped to it.
/// <para>
/// A layout is done again only when something it places from may have changed since the last: the hierarchy or its
/// components, what is live, a rectangle's, canvas's or layout group's settings, the local placement of a laid-out
/// rectangle, the pressed button, the point a rectangle held over the world follows. Scroll views are placed at every layout.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private readonly FastList<Canvas> canvases = new(4);

    private readonly FastList<UiRect> elements = new(256);
    private readonly FastList<ElementPlace> places = new(256);
    private bool anyRemoved;
    private int canvasSequence;
    private ScrollView? topScrollView;
    private bool relayout;
    private Button? lastDefault;

    // Where the focused button was last laid out, and the scroll view it lies under: a button scrolled right out of
    // the view is no longer laid out, and the focus goes to the nearest one that shows.
    private ScrollView? focusView;
    private Vector2 focusCentre;

    // The press being held on a scroll view: where it started, the view's offset then, and its button until it becomes a drag.
    private ScrollView? pressView;
    private Button? pressButton;
    private Vector2 pressAt;
    private float pressOffset;
    private bool dragging;
    private Vector2 lastPointer;
    private Button? pressedButton;

    // What the last layout was placed from: see UpToDate.
    private readonly FastList<Transform> placedTransforms = new(256);
    private bool placedMoved;
    private readonly FastList<UiRect> anchored = new(8);
    // Where each anchored rectangle's target stood when it was last found to follow (its transform and world
    // version; null when not known), and the view it was seen through then: while none of them moved, it still does.
    private readonly FastList<AnchorSeen> anchoredSeen = new(8);
    private Camera? seenCamera;
    private int seenCameraVersion;
    private float seenCameraSize;
    private Vector2 seenShake;
    private int inputsVersion;
    private int laidOutInputs = -1;
    private int laidOutHierarchy = -1;
    private int laidOutRunning = -1;
    private bool placesEveryLayout = true;

    // What the focus was last worked out from (see FocusInputsChanged), and what it gave.
    private int layouts;
    private (int Inputs, int Hierarchy, int Running, int Layouts) focusInputs = (-1, -1, -1, -1);
    private int layerStart;
    private Button? defaultButton;
    private Button? checkedFocus;

    // The engine whose canvases these are: its versions tell what the layout and the focus were worked out from.
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Laid-out rectangles in draw order, as of the last layout.</summary>
    public int ElementCount => elements.Count;

    public UiRect ElementAt(int index) => elements[index];

    /// <summary>The number of clicks routed to buttons so far.</summary>
    public int ClickCount { get; private set; }

    /// <summary>The button held down under the pointer, drawn pressed; null once the press is released or becomes a drag.</summary>
    public Button? PressedButton
    {
        get => pressedButton;
        private set
        {
            if (pressedButton != value)
            {
                pressedButton = value;
                inputsVersion++;
            }
        }
    }

    /// <summary>The button or blocking rectangle that took this frame's primary press, or else its submit; null when none did.</summary>
    public UiRect? PressTaker { get; private set; }

    /// <summary>
    /// Routes the frame's pointer, wheel and navigation keys. Returns whether the UI takes the frame's primary
    /// press (then it is no gameplay tap); <paramref name="clicked"/> is the button to click in this frame: one
    /// pressed outside a scroll view, or the one a press inside a view started on and was released over
    /// without a drag.
    /// </summary>
    internal bool TakesPress(in InputFrame input, out Button? clicked, out bool submitTaken)
    {
        clicked = null;
        PressTaker = null;
        var keys = MoveFocus(input.KeysDown);
        // A submit presses the focused button; with none, it is a tap, unless a blocking panel is up.
        submitTaken = input.SubmitDown && (Focused is not null || LayerStart() > 0);
        var submitted = input.SubmitDown ? Focused : null;
        bool taken = TakesPointer(input, keys, ref clicked);
        // A pointer tap on the game leaves the buttons of a screen without a default one: Space throws again.
        if (input.PrimaryDown && !taken && input.Pointer is not null && lastDefault is null)
            Focused = null;
        clicked ??= submitted;
        if (submitTaken && PressTaker is null)
            PressTaker = submitted?.SceneObject.UiRect ?? (LayerStart() is > 0 and var layer ? elements[layer - 1] : null);
        return taken;
    }

    private bool TakesPointer(in InputFrame input, NavigationKeys keys, ref Button? clicked)
    {
        bool pointerKnown = input.Pointer is not null;
        if (input.Pointer is { } p)
            lastPointer = p;
        bool pressing = input.PrimaryDown && pointerKnown;
        if (!pressing && pressView is null && input.WheelDelta == 0f && keys == NavigationKeys.None)
        {
            if (input.PrimaryUp)
                PressedButton = null;
            return false;
        }

        if (input.WheelDelta != 0f && ScrollViewAt(lastPointer, pointerKnown) is { } wheeled)
            wheeled.ScrollBy(-input.WheelDelta * wheeled.WheelStep);
        if (keys != NavigationKeys.None && topScrollView is { IsActiveAndEnabled: true } focused)
            focused.Navigate(keys);

        bool taken = false;
        if (pressing)
        {
            pressView = null;
            pressButton = null;
            dragging = false;
            PressedButton = null;
            int hit = IndexTakingPress(lastPointer);
            if (hit >= 0)
            {
                taken = true;
                PressTaker = elements[hit];
                var place = places[hit];
                var button = PressableButton(elements[hit]);
                var view = place.Own ?? place.Within;
                if (view is null)
                {
                    clicked = button;
                }
                else
                {
                    pressView = view;
                    pressButton = button;
                    pressAt = lastPointer;
                    pressOffset = view.Offset;
                }
                PressedButton = button;
            }
        }
        else if (pressView is { } view)
        {
            if (!dragging && Vector2.Distance(lastPointer, pressAt) > view.DragThreshold)
            {
                dragging = true;
                pressButton = null;
                PressedButton = null;
            }
            if (dragging && !view.IsDestroyed)
            {
                var viewport = view.SceneObject.UiRect;
                float scale = viewport is null || viewport.CanvasScale.Y <= 0f ? 1f : viewport.CanvasScale.Y;
                view.ScrollTo(pressOffset + (pressAt.Y - lastPointer.Y) / scale);
            }
        }

        if (input.PrimaryUp)
        {
            if (pressView is not null && !dragging && pressButton is not null && ButtonAt(lastPointer) == pressButton)
                clicked = pressButton;
            pressView = null;
            pressButton = null;
            dragging = false;
            PressedButton = null;
        }
        return taken;
    }

    /// <summary>Whether the rectangle drawn at this index is clipped, and to which box (canvas units, y from the top).</summary>
    public bool TryGetClip(int index, out Vector2 topLeft, out Vector2 size)
    {
        var place = places[index];
        topLeft = new Vector2(place.ClipMin.X, Presentation.CanvasSize.Y - place.ClipMax.Y);
        size = place.ClipMax - place.ClipMin;
        return place.Clipped;
    }

    /// <summary>
    /// The button Enter, Space or a gamepad's A presses, drawn with a focus ring; null when none has it (then a submit
    /// is a gameplay tap). See <see cref="MoveFocus"/>.
    /// </summary>
    public Button? Focused { get; private set; }

    /// <summary>
    /// Gives the focus to this button once it can take it, over the default of the panel it is on: a screen that closes
    /// hands the focus back to the button that opened it. A request the button cannot take within a few layouts lapses.
    /// </summary>
    public void RequestFocus(Button button)
    {
        focusRequest = button;
        focusRequestTries = 3;
    }

    private Button? focusRequest;
    private int focusRequestTries;

    /// <summary>
    /// Moves the focus by the navigation keys among the buttons that can take it: the pressable buttons on the canvas
    /// drawn above the topmost blocking rectangle on it (a panel covers what lies under it). A panel's default button
    /// (<see cref="Button.IsDefault"/>) takes the focus when it shows, and the focus falls back to it when its button
    /// goes. The arrows move to the nearest button that way, Tab and Shift+Tab to the next and previous one in draw
    /// order; on the play itself (no panel up) without a default button they also step off the buttons (an arrow with no
    /// button that way, Tab past the last), so Space throws again, while on a panel the focus stays on it. Tab passes
    /// only buttons that show whole. Up and Down with no button focused scroll the topmost scroll view
    /// instead; where the focused button in a view has none that way, the focus and the view stay put. A focused
    /// button in a view that an arrow or Tab leaves partly hidden is scrolled into sight. Returns the keys the focus did
    /// not use, which scroll the view.
    /// </summary>
    private NavigationKeys MoveFocus(NavigationKeys keys)
    {
        int start = LayerStart();
        var fallback = RefreshFocus(start);

        const NavigationKeys moves = NavigationKeys.Up | NavigationKeys.Down | NavigationKeys.Left | NavigationKeys.Right |
                                     NavigationKeys.Next | NavigationKeys.Previous;
        if ((keys & moves) == 0)
            return keys;
        if (FirstCandidate(start) < 0)
            return keys;
        var unused = keys & ~moves;
        if ((keys & NavigationKeys.Next) != 0)
            Focused = Step(start, +1, fallback);
        else if ((keys & NavigationKeys.Previous) != 0)
            Focused = Step(start, -1, fallback);
        else if (Focused is null && (keys & (NavigationKeys.Left | NavigationKeys.Right)) == 0 && topScrollView is { IsActiveAndEnabled: true })
            return keys;
        else if (Focused is null)
            Focused = elements[FirstCandidate(start)].Button;
        else
        {
            var direction = (keys & NavigationKeys.Up) != 0 ? Vector2.UnitY
                : (keys & NavigationKeys.Down) != 0 ? -Vector2.UnitY
                : (keys & NavigationKeys.Left) != 0 ? -Vector2.UnitX
                : Vector2.UnitX;
            var next = Nearest(start, Focused, direction);
            if (next is not null)
                Focused = next;
            // In a view the focus and the view stay where they are: scrolling on would carry the ring out of sight
            // with nothing there to take it.
            else if (Within(Focused) is null && fallback is null && start == 0)
                Focused = null;
        }
        // A focused button half out of its view is scrolled into sight; one that shows whole stays put, so Tab
        // goes round what the player sees.
        if (Focused is not null && Within(Focused) is { } view && Focused.SceneObject.UiRect is { } shown &&
            !WhollyShown(IndexOfCandidate(Focused, start)))
            view.Reveal(shown);
        return unused;
    }

    /// <summary>
    /// Keeps the focus on a button that can take it: a default button that has just shown takes it, one that went leaves
    /// it to the next default. Returns the default. <paramref name="start"/> is the layer start just brought up to date
    /// (<see cref="LayerStart"/>), so the default worked out with it holds.
    /// </summary>
    private Button? RefreshFocus(int start)
    {
        var fallback = defaultButton;
        // No focus, no default, none before and none asked for (the play with no panel up): nothing to keep.
        if (Focused is null && fallback is null && lastDefault is null && focusRequest is null)
            return null;
        if (Focused is not null && Focused != checkedFocus)
        {
            // A switch shows its other state where the pressed one stood, and the focus stays with it; a button
            // scrolled away leaves the focus to the nearest one in view.
            if (IndexOfCandidate(Focused, start) < 0)
                Focused = InPlaceOf(Focused, start) ?? (focusView is { IsDestroyed: false } ? NearestShown(focusView, focusCentre, -1, start) : null);
            else
                checkedFocus = Focused;
        }
        if (fallback != lastDefault)
        {
            lastDefault = fallback;
            if (fallback is not null)
                Focused = fallback;
        }
        if (focusRequest is { } wanted)
        {
            // Over a default that has just shown: the panel that closed hands the focus back to the button that opened it.
            if (IndexOfCandidate(wanted, start) >= 0)
            {
                Focused = wanted;
                focusRequest = null;
            }
            else if (wanted.IsDestroyed || --focusRequestTries <= 0)
            {
                focusRequest = null;
            }
        }
        Focused ??= fallback;
        if (Focused is not null)
            KeepInSight(Focused, start);
        return fallback;
    }

    /// <summary>
    /// The button that has taken the place of one that went: a switch hides the button pressed and shows its other
    /// state where it stood, and the focus stays with the switch.
    /// </summary>
    private Button? InPlaceOf(Button gone, int start)
    {
        if (gone.IsDestroyed || gone.SceneObject.UiRect is not { } rect)
            return null;
        var centre = Centre(rect);
        for (int i = start; i < elements.Count; i++)
        {
            if (IsCandidate(i) && Vector2.DistanceSquared(Centre(elements[i]), centre) < 1f)
                return elements[i].Button;
        }
        return null;
    }

    /// <summary>
    /// A focused button that its scroll view has moved out of sight (a page key, the wheel, a drag) hands the focus
    /// to the nearest one in the view that shows whole, so the ring never hides; one being revealed stays.
    /// </summary>
    private void KeepInSight(Button focused, int start)
    {
        int index = IndexOfCandidate(focused, start);
        if (index < 0)
            return;
        var view = places[index].Within;
        if (view is not null && !WhollyShown(index) && !view.IsRevealing(elements[index]))
        {
            var best = NearestShown(view, Centre(elements[index]), index, start);
            if (best is not null)
            {
                Focused = best;
                index = IndexOfCandidate(best, start);
            }
        }
        focusView = view;
        focusCentre = Centre(elements[index]);
    }

    /// <summary>The button under this view that shows whole nearest the point, other than the one at <paramref name="except"/>; null for none.</summary>
    private Button? NearestShown(ScrollView view, Vector2 point, int except, int start)
    {
        Button? best = null;
        float bestDistance = float.MaxValue;
        for (int i = start; i < elements.Count; i++)
        {
            if (i == except || places[i].Within != view || !IsCandidate(i) || !WhollyShown(i))
                continue;
            float distance = Vector2.DistanceSquared(Centre(elements[i]), point);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = elements[i].Button;
            }
        }
        return best;
    }

    /// <summary>Whether the rectangle at this draw index shows whole: nothing of it is clipped away.</summary>
    private bool WhollyShown(int index)
    {
        if (index < 0)
            return false;
        var place = places[index];
        if (!place.Clipped)
            return true;
        var rect = elements[index];
        const float slack = 0.5f;
        return rect.CanvasMin.X >= place.ClipMin.X - slack && rect.CanvasMin.Y >= place.ClipMin.Y - slack &&
               rect.CanvasMin.X + rect.CanvasSize.X <= place.ClipMax.X + slack && rect.CanvasMin.Y + rect.CanvasSize.Y <= place.ClipMax.Y + slack;
    }

    /// <summary>The draw index after the topmost blocking rectangle that shows: where the buttons that can take the focus begin.</summary>
    private int LayerStart()
    {
        FocusInputsChanged();
        return layerStart;
    }

    /// <summary>
    /// Works out again where the focusable buttons begin and the default among them, when anything they are found from
    /// may have changed since: the layout, the hierarchy, what is live, a button's or blocking rectangle's settings.
    /// </summary>
    private bool FocusInputsChanged()
    {
        var now = canvases.Count > 0
            ? (inputsVersion, engine.HierarchyVersion, engine.RunningVersion, layouts)
            : (inputsVersion, -2, -2, layouts);
        if (now == focusInputs)
            return false;
        focusInputs = now;
        checkedFocus = null;
        layerStart = FindLayerStart();
        defaultButton = DefaultButton(layerStart);
        return true;
    }

    private int FindLayerStart()
    {
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var rect = elements[i];
            if (rect.BlocksPointer && rect.Enabled && !rect.IsDestroyed && rect.SceneObject.ActiveInHierarchy && OnCanvas(rect))
                return i + 1;
        }
        return 0;
    }

    private int FirstCandidate(int start)
    {
        for (int i = start; i < elements.Count; i++)
        {
            if (IsCandidate(i))
                return i;
        }
        return -1;
    }

    private bool IsCandidate(int index)
    {
        var rect = elements[index];
        return !rect.IsDestroyed && rect.SceneObject.ActiveInHierarchy && PressableButton(rect) is not null && OnCanvas(rect);
    }

    /// <summary>Some of the rectangle lies on the canvas: a panel parked off it (waiting to slide in) neither covers nor takes the focus.</summary>
    private static bool OnCanvas(UiRect rect) =>
        rect.CanvasMin.X < Presentation.CanvasSize.X && rect.CanvasMin.Y < Presentation.CanvasSize.Y &&
        rect.CanvasMin.X + rect.CanvasSize.X > 0f && rect.CanvasMin.Y + rect.CanvasSize.Y > 0f;

    private int IndexOfCandidate(Button button, int start)
    {
        for (int i = start; i < elements.Count; i++)
        {
            if (elements[i].Button == button)
                return IsCandidate(i) ? i : -1;
        }
        return -1;
    }

    /// <summary>The topmost default button that can take the focus, or null.</summary>
    private Button? DefaultButton(int start)
    {
        for (int i = elements.Count - 1; i >= start; i--)
        {
            if (IsCandidate(i) && elements[i].Button!.IsDefault)
                return elements[i].Button;
        }
        return null;
    }

    /// <summary>The next or previous button in draw order, wrapping; without a default button the wrap passes through none.</summary>
    private Button? Step(int start, int by, Button? fallback)
    {
        int count = elements.Count;
        int from = Focused is null ? -1 : IndexOfCandidate(Focused, start);
        int i = from < 0 ? (by > 0 ? start - 1 : count) : from;
        for (int n = 0; n <= count; n++)
        {
            i += by;
            if (i < start || i >= count)
            {
                if (fallback is null && start == 0 && from >= 0)
                    return null;
                i = by > 0 ? start - 1 : count;
                from = -1;
                continue;
            }
            if (IsCandidate(i) && WhollyShown(i))
                return elements[i].Button;
        }
        return Focused;
    }

    /// <summary>
    /// The button nearest the focused one in a direction (y up): of those in its band (its row for Left and Right, its
    /// column for Up and Down: overlapping it across the way) the nearest, so a grid is walked cell by cell and Right
    /// at a row's end goes nowhere rather than up a row. Outside a scroll view, with none in the band, the nearest of
    /// those more that way than sideways. Null for none.
    /// </summary>
    private Button? Nearest(int start, Button from, Vector2 direction)
    {
        var rect = from.SceneObject.UiRect!;
        var inBand = NearestOf(start, from, rect, direction, band: true);
        if (inBand is not null || Within(from) is not null)
            return inBand;
        return NearestOf(start, from, rect, direction, band: false);
    }

    private Button? NearestOf(int start, Button from, UiRect rect, Vector2 direction, bool band)
    {
        var origin = Centre(rect);
        var half = rect.CanvasSize * 0.5f;
        var sideways = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        float reach = Vector2.Dot(half, sideways);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = start; i < elements.Count; i++)
        {
            if (!IsCandidate(i) || elements[i].Button == from)
                continue;
            var offset = Centre(elements[i]) - origin;
            float along = Vector2.Dot(offset, direction);
            if (along < 1f)
                continue;
            float across = MathF.Abs(Vector2.Dot(offset, sideways));
            bool overlaps = across < reach + Vector2.Dot(elements[i].CanvasSize * 0.5f, sideways);
            if (band ? !overlaps : across >= along)
                continue;
            float score = along + 0.5f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = elements[i].Button;
            }
        }
        return best;
    }

    private static Vector2 Centre(UiRect rect) => rect.CanvasMin + rect.CanvasSize * 0.5f;

    /// <summary>The scroll view a button lies under, or null.</summary>
    private ScrollView? Within(Button button)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            if (elements[i].Button == button)
                return places[i].Within;
        }
        return null;
    }

    internal void Click(Button button)
    {
        ClickCount++;
        button.Click();
    }

    /// <summary>The button that would be clicked by a press at this canvas point (y from the top), or null.</summary>
    public Button? ButtonAt(Vector2 pointerFromTop)
    {
        var taker = RectTakingPress(pointerFromTop);
        return taker is null ? null : PressableButton(taker);
    }

    /// <summary>The topmost rectangle under this canvas point (y from the top) that takes a press: a pressable button or a blocking rectangle.</summary>
    public UiRect? RectTakingPress(Vector2 pointerFromTop)
    {
        int i = IndexTakingPress(pointerFromTop);
        return i < 0 ? null : elements[i];
    }

    /// <summary>
    /// The draw index of the topmost rectangle under the point (y from the top) that takes a press: a pressable
    /// button, a blocking rectangle or a scroll view, where its clip lets it show; -1 for none.
    /// </summary>
    private int IndexTakingPress(Vector2 pointerFromTop)
    {
        var point = new Vector2(pointerFromTop.X, Presentation.CanvasSize.Y - pointerFromTop.Y);
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var rect = elements[i];
            if (rect.IsDestroyed || !rect.SceneObject.ActiveInHierarchy)
                continue;
            var place = places[i];
            bool takes = (rect.BlocksPointer && rect.Enabled) || PressableButton(rect) is not null || place.Own is { IsActiveAndEnabled: true };
            if (takes && place.Shows(point) && rect.Contains(point))
                return i;
        }
        return -1;
    }

    /// <summary>The topmost scroll view under the point, or the topmost one of all when the pointer is unknown.</summary>
    private ScrollView? ScrollViewAt(Vector2 pointerFromTop, bool pointerKnown)
    {
        if (!pointerKnown)
            return topScrollView is { IsActiveAndEnabled: true } ? topScrollView : null;
        var point = new Vector2(pointerFromTop.X, Presentation.CanvasSize.Y - pointerFromTop.Y);
        for (int i = elements.Count - 1; i >= 0; i--)
        {
            var place = places[i];
            var view = place.Own ?? place.Within;
            if (view is { IsActiveAndEnabled: true } && place.Shows(point) && elements[i].Contains(point))
                return view;
        }
        return null;
    }

    private static Button? PressableButton(UiRect rect) =>
        rect.Button is { Interactable: true, IsActiveAndEnabled: true } button ? button : null;

    /// <summary>Places every rectangle of the active canvases and rebuilds the draw order.</summary>
    internal void Layout()
    {
        if (UpToDate())
        {
            RefreshFocus(LayerStart());
            return;
        }
        LayoutPass();
        // A scroll view that revealed a rectangle moved its content: place it again where it now is.
        if (relayout)
            LayoutPass();
        if (canvases.Count > 0)
        {
            laidOutHierarchy = engine.HierarchyVersion;
            laidOutRunning = engine.RunningVersion;
        }
        laidOutInputs = inputsVersion;
        // The focus follows what is laid out now, so a panel that has just shown is drawn with its default focused.
        RefreshFocus(LayerStart());
    }

    /// <summary>A change to something a layout reads: placed again at the next layout.</summary>
    internal static void Touch(Component changed)
    {
        if (changed.SceneObject is { } o)
            o.Engine.Presentation.Ui.inputsVersion++;
    }

    /// <summary>Nothing the last layout placed from has changed since: its places stand.</summary>
    private bool UpToDate()
    {
        if (placesEveryLayout || canvases.Count == 0 || laidOutInputs != inputsVersion)
            return false;
        if (engine.HierarchyVersion != laidOutHierarchy || engine.RunningVersion != laidOutRunning)
            return false;
        if (placedMoved)
            return false;
        return anchored.Count == 0 || AnchorsFollow(engine.Presentation);
    }

    /// <summary>
    /// A rectangle over a world point moves with the point, the camera and the shake: where none of them moved since
    /// it was last found to follow, it still does; elsewhere, compare where it would go. (What else it follows from,
    /// the anchor's settings, being live, the target being there, moves the versions the layout is checked against.)
    /// </summary>
    private bool AnchorsFollow(Presentation presentation)
    {
        var camera = presentation.MainCamera;
        bool viewStill = camera is not null && camera == seenCamera && camera.Transform.WorldVersion == seenCameraVersion
                         && camera.OrthographicSize == seenCameraSize && presentation.ShakeOffset == seenShake;
        var seen = anchoredSeen.AsSpan();
        for (int i = 0; i < seen.Length; i++)
        {
            if (viewStill && seen[i].Target is { } still && still.WorldVersion == seen[i].Version)
                continue;
            var rect = anchored[i];
            if (!rect.FollowsAsPlaced())
                return false;
            var target = rect.WorldAnchor?.Target is { IsDestroyed: false } o ? o.Transform : null;
            seen[i] = new AnchorSeen(target, target?.WorldVersion ?? 0);
        }
        if (!viewStill && camera is not null)
        {
            seenCamera = camera;
            seenCameraVersion = camera.Transform.WorldVersion;
            seenCameraSize = camera.OrthographicSize;
            seenShake = presentation.ShakeOffset;
        }
        return true;
    }

    private readonly record struct AnchorSeen(Transform? Target, int Version);

    /// <summary>A transform this layout placed from: a change of its local placement tells the layout (<see cref="PlacedMoved"/>).</summary>
    private void Placed(Transform transform)
    {
        transform.PlacedByLayout = true;
        placedTransforms.Add(transform);
    }

    private void ForgetPlaced()
    {
        for (int i = 0; i < placedTransforms.Count; i++)
            placedTransforms[i].PlacedByLayout = false;
        placedTransforms.Clear();
        placedMoved = false;
    }

    /// <summary>A transform the last layout placed from is about to change its local placement or parent.</summary>
    internal void PlacedMoved() => placedMoved = true;

    private void LayoutPass()
    {
        relayout = false;
        topScrollView = null;
        if (anyRemoved)
        {
            anyRemoved = false;
            canvases.RemoveAll(static c => c.IsDestroyed);
        }
        SortCanvases();
        elements.Clear();
        places.Clear();
        ForgetPlaced();
        anchored.Clear();
        anchoredSeen.Clear();
        seenCamera = null;
        placesEveryLayout = false;
        layouts++;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var reference = canvas.ReferenceResolution;
            float fit = reference.X > 0f && reference.Y > 0f
                ? MathF.Min(Presentation.CanvasSize.X / reference.X, Presentation.CanvasSize.Y / reference.Y)
                : 1f;
            var size = reference * fit;
            var min = (Presentation.CanvasSize - size) * 0.5f;
            var scale = new Vector2(fit);
            var own = canvas.SceneObject.UiRect;
            if (own is not null)
            {
                own.PlaceAsRoot(min, size, scale);
                elements.Add(own);
                places.Add(ElementPlace.Unclipped);
                Placed(own.Transform);
                ArrangeChildren(own);
            }
            LayoutChildren(canvas.Transform, min, size, scale, ElementPlace.Unclipped);
        }
    }

    private void LayoutChildren(Transform parent, Vector2 min, Vector2 size, Vector2 scale, ElementPlace inherited)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.IsDestroyed || o.Canvas is not null)
                continue;
            var rect = o.UiRect;
            if (rect is null)
            {
                LayoutChildren(child, min, size, scale, inherited);
                continue;
            }
            rect.Place(min, size, scale);
            // A button held down sits a little lower, with everything on it.
            if (PressedButton is not null && rect.Button == PressedButton)
                rect.Nudge(new Vector2(0f, -UiLook.PressedDrop * scale.Y));
            // Outside the clip nothing of it can show or be hit: skip it and what is under it.
            if (inherited.Clipped && !inherited.Overlaps(rect.CanvasMin, rect.CanvasMin + rect.CanvasSize))
                continue;
            // Most rectangles have no scroll view: the attached one is a field read, and a look-up is needed only once it is gone.
            var view = o.ScrollView;
            if (view is { IsDestroyed: true })
                view = o.GetComponent<ScrollView>();
            if (view is not null && !view.IsActiveAndEnabled)
                view = null;
            elements.Add(rect);
            places.Add(inherited with { Own = view });
            Placed(child);
            if (view is not null)
                placesEveryLayout = true;
            if (rect.WorldAnchor is not null)
            {
                anchored.Add(rect);
                anchoredSeen.Add(default);
            }
            ArrangeChildren(rect);
            if (view is null)
            {
                LayoutChildren(child, rect.CanvasMin, rect.CanvasSize, rect.CanvasScale, inherited with { Own = null });
                continue;
            }
            view.BeforeChildren(rect);
            topScrollView = view;
            LayoutChildren(child, rect.CanvasMin, rect.CanvasSize, rect.CanvasScale, inherited.ClippedTo(rect.CanvasMin, rect.CanvasMin + rect.CanvasSize, view));
            if (view.AfterChildren())
                relayout = true;
        }
    }

    private static void ArrangeChildren(UiRect rect)
    {
        if (rect.LayoutGroup is { } group && group.IsActiveAndEnabled)
            group.Arrange(rect);
    }

    private void SortCanvases()
    {
        var span = canvases.AsSpan();
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && (span[j].SortingOrder > item.SortingOrder ||
                              (span[j].SortingOrder == item.SortingOrder && span[j].Sequence > item.Sequence)))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    internal void Register(Canvas canvas)
    {
        canvas.Sequence = canvasSequence++;
        canvases.Add(canvas);
        inputsVersion++;
    }

    internal void MarkRemoved()
    {
        anyRemoved = true;
        inputsVersion++;
    }

    internal void Reset()
    {
        canvases.Clear();
        elements.Clear();
        places.Clear();
        topScrollView = null;
        pressView = null;
        pressButton = null;
        dragging = false;
        PressedButton = null;
        Focused = null;
        lastDefault = null;
        focusView = null;
        anyRemoved = false;
        canvasSequence = 0;
        ForgetPlaced();
        anchored.Clear();
        anchoredSeen.Clear();
        seenCamera = null;
        placesEveryLayout = true;
        inputsVersion++;
    }

    /// <summary>Where a laid-out rectangle may show (its clip box, canvas units y up), the scroll view it lies under and the one it is.</summary>
    private readonly record struct ElementPlace(bool Clipped, Vector2 ClipMin, Vector2 ClipMax, ScrollView? Within, ScrollView? Own)
    {
        public static readonly ElementPlace Unclipped = new(false, Vector2.Zero, Vector2.Zero, null, null);

        public bool Shows(Vector2 point) =>
            !Clipped || (point.X >= ClipMin.X && point.X <= ClipMax.X && point.Y >= ClipMin.Y && point.Y <= ClipMax.Y);

        public bool Overlaps(Vector2 min, Vector2 max) =>
            min.X < ClipMax.X && max.X > ClipMin.X && min.Y < ClipMax.Y && max.Y > ClipMin.Y;

        public ElementPlace ClippedTo(Vector2 min, Vector2 max, ScrollView view) => Clipped
            ? new ElementPlace(true, Vector2.Max(ClipMin, min), Vector2.Min(ClipMax, max), view, null)
            : new ElementPlace(true, min, max, view, null);
    }
}
