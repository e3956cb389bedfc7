using Thunk.Platform;

namespace Thunk.Platform.Tests.Presentation;

/// <summary>Counts the frames in which the primary pointer went down as a gameplay tap (not taken by the UI).</summary>
internal sealed class TapCounter : Component, IFrameHandler
{
    public int Taps { get; private set; }

    public void OnFrame()
    {
        if (Input.PrimaryWentDown)
            Taps++;
    }
}
