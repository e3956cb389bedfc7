namespace Thunk.Platform.Hosting;

/// <summary>
/// A window backend cannot open its window: no display answers, or it offers no usable graphics. The machine's state,
/// not a fault of the game, so the app tells it apart from every other failure; a backend throws this and nothing
/// else for a missing display.
/// </summary>
public sealed class NoDisplayException : InvalidOperationException
{
    public NoDisplayException(string message)
        : base(message)
    {
    }
}
