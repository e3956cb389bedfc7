using Raylib_cs;
using Thunk.Platform;

namespace Thunk.Platform.Desktop;

/// <summary>
/// Reads the player's mouse, keyboard and gamepads into an <see cref="InputFrame"/> once a frame, keeping every edge
/// since the last frame: keys from raylib's queue of presses (which holds a key pressed and released within one
/// poll), mouse buttons from raylib's state made up by raw X events where a press fell between two polls.
/// <list type="bullet">
/// <item>Left mouse (and touch, which the system reports as the mouse) is the primary pointer; right mouse and Z the secondary button.</item>
/// <item>Enter, Space and pad A submit: they press the focused button, else they throw.</item>
/// <item>Arrows, Tab, Shift+Tab and the d-pad move the focus; the wheel, Page Up, Page Down, Home and End scroll.</item>
/// <item>Escape and pad B go back (Escape down, then up); pad Start is Escape released, which pauses and resumes play.</item>
/// </list>
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    private const int Gamepads = 4;

    private readonly X11RawButtons? raw = X11RawButtons.Open();
    private LostPresses left;
    private LostPresses right;
    private LostPresses leftUp;

    /// <summary>F11 went down this frame (the backend toggles fullscreen).</summary>
    public bool FullscreenToggled { get; private set; }

    public InputFrame Read(Func<System.Numerics.Vector2, System.Numerics.Vector2?> toCanvas, bool focusLost)
    {
        bool onWindow = Raylib.IsCursorOnScreen();
        long leftPresses = 0, rightPresses = 0, leftReleases = 0;
        if (raw is not null)
        {
            raw.Poll();
            leftPresses = raw.LeftPresses;
            rightPresses = raw.RightPresses;
            leftReleases = raw.LeftReleases;
        }

        var input = new InputFrame
        {
            PrimaryDown = left.Edge(Raylib.IsMouseButtonPressed(MouseButton.Left), leftPresses, onWindow, raw is not null),
            PrimaryUp = leftUp.Edge(Raylib.IsMouseButtonReleased(MouseButton.Left), leftReleases, onWindow, raw is not null),
            SecondaryDown = right.Edge(Raylib.IsMouseButtonPressed(MouseButton.Right), rightPresses, onWindow, raw is not null),
            WheelDelta = Raylib.GetMouseWheelMove(),
            FocusLost = focusLost,
            Pointer = toCanvas(Raylib.GetMousePosition()),
        };
        ReadKeys(ref input);
        ReadGamepads(ref input);
        return input;
    }

    private void ReadKeys(ref InputFrame input)
    {
        bool escape = false;
        FullscreenToggled = false;
        var keys = NavigationKeys.None;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // The queue holds every key that went down in the last poll, also one already released again.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Space or KeyboardKey.Enter or KeyboardKey.KpEnter:
                    input.SubmitDown = true;
                    break;
                case KeyboardKey.Escape:
                    escape = true;
                    break;
                case KeyboardKey.Z:
                    input.SecondaryDown = true;
                    break;
                case KeyboardKey.F11:
                    FullscreenToggled = true;
                    break;
                case KeyboardKey.Tab:
                    keys |= shift ? NavigationKeys.Previous : NavigationKeys.Next;
                    break;
                case KeyboardKey.Up:
                    keys |= NavigationKeys.Up;
                    break;
                case KeyboardKey.Down:
                    keys |= NavigationKeys.Down;
                    break;
                case KeyboardKey.Left:
                    keys |= NavigationKeys.Left;
                    break;
                case KeyboardKey.Right:
                    keys |= NavigationKeys.Right;
                    break;
                case KeyboardKey.PageUp:
                    keys |= NavigationKeys.PageUp;
                    break;
                case KeyboardKey.PageDown:
                    keys |= NavigationKeys.PageDown;
                    break;
                case KeyboardKey.Home:
                    keys |= NavigationKeys.Home;
                    break;
                case KeyboardKey.End:
                    keys |= NavigationKeys.End;
                    break;
            }
        }
        // Held keys repeat for moving and scrolling.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Up))
            keys |= NavigationKeys.Up;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Down))
            keys |= NavigationKeys.Down;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Left))
            keys |= NavigationKeys.Left;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Right))
            keys |= NavigationKeys.Right;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.PageUp))
            keys |= NavigationKeys.PageUp;
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.PageDown))
            keys |= NavigationKeys.PageDown;

        input.KeysDown |= keys;
        input.EscapeDown |= escape;
        // Released this frame, or pressed and released again within it.
        input.EscapeUp |= Raylib.IsKeyReleased(KeyboardKey.Escape) || (escape && !Raylib.IsKeyDown(KeyboardKey.Escape));
    }

    private static void ReadGamepads(ref InputFrame input)
    {
        for (int pad = 0; pad < Gamepads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
                continue;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown))
                input.SubmitDown = true;
            // B is Escape: back, and quit on the main menu, as the key is.
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight))
                input.EscapeDown = true;
            if (Raylib.IsGamepadButtonReleased(pad, GamepadButton.RightFaceRight))
                input.EscapeUp = true;
            // Start is Escape released only: it pauses and resumes, and never quits.
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight))
                input.EscapeUp = true;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceUp))
                input.KeysDown |= NavigationKeys.Up;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceDown))
                input.KeysDown |= NavigationKeys.Down;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceLeft))
                input.KeysDown |= NavigationKeys.Left;
            if (Raylib.IsGamepadButtonPressed(pad, GamepadButton.LeftFaceRight))
                input.KeysDown |= NavigationKeys.Right;
        }
    }

    public void Dispose() => raw?.Dispose();

    /// <summary>
    /// Makes up the edges of one mouse button that raylib lost. The raw events and raylib's state come over two
    /// connections and may arrive a frame apart, so a raw press raylib has not matched within one more frame is a
    /// lost one, delivered then; raylib's edges are never doubled.
    /// </summary>
    private struct LostPresses
    {
        private long matched;
        private long rawBefore;
        private long unmatchedLastFrame;
        private int behindFrames;

        /// <summary>Frames the raw events may trail raylib's edges before those edges count as raylib's alone.</summary>
        private const int RawLagFrames = 8;

        public bool Edge(bool raylibEdge, long rawTotal, bool onWindow, bool rawAvailable)
        {
            if (!rawAvailable)
                return raylibEdge;
            // Presses outside the window are not the game's.
            if (!onWindow)
                matched += rawTotal - rawBefore;
            rawBefore = rawTotal;
            if (raylibEdge)
                matched++;
            long unmatched = rawTotal - matched;
            bool edge = raylibEdge;
            if (!edge && unmatched > 0 && unmatchedLastFrame > 0)
            {
                edge = true;
                matched++;
                unmatched--;
            }
            // Edges raylib saw that no raw event matched for a while came another way (a touch screen): forget them.
            behindFrames = unmatched < 0 ? behindFrames + 1 : 0;
            if (behindFrames > RawLagFrames)
            {
                matched = rawTotal;
                unmatched = 0;
                behindFrames = 0;
            }
            unmatchedLastFrame = unmatched;
            return edge;
        }
    }
}
