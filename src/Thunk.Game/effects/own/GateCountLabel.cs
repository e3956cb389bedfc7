using System.Globalization;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The gate's label counts the knives through it toward its number ("1/3"), and turns to the done colour once the
/// gate has opened on its count. The text is rebuilt only when the count changes.
/// </summary>
public sealed class GateCountLabel : Component, IFrameHandler
{
    public OnTriggerEnterCounter Gate = null!;

    public TextLabel Label = null!;

    public Colour CountingInk;

    public Colour DoneInk;

    private int shown = -1;
    private bool done;

    protected override void OnFirstActivation() => Show();

    public void OnFrame()
    {
        if (Gate.Counted != shown || Gate.wheelJointStart != done)
            Show();
    }

    private void Show()
    {
        done = Gate.wheelJointStart;
        Label.Colour = done ? DoneInk : CountingInk;
        if (Gate.Counted == shown)
            return;
        shown = Gate.Counted;
        Label.Text = string.Create(CultureInfo.InvariantCulture, $"{shown}/{Gate.requiredCounter}");
    }
}
