namespace Thunk.Platform.Desktop;

/// <summary>The window cannot open: no display answers, or it offers no usable OpenGL. The machine's state, not a fault of the game.</summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}
