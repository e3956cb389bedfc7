namespace Thunk.Platform;

/// <summary>Keys that move through the user interface; an input frame holds those that went down (or repeated) in it.</summary>
[Flags]
public enum NavigationKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    PageUp = 4,
    PageDown = 8,
    Home = 16,
    End = 32,
    Left = 64,
    Right = 128,

    /// <summary>Tab: the focus moves to the next button.</summary>
    Next = 256,

    /// <summary>Shift+Tab: the focus moves to the previous button.</summary>
    Previous = 512,
}
