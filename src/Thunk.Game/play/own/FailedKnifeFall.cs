using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Lets a failed trigger knife fall. The knife waits and flies as a dynamic body without gravity, so that it can meet
/// the target at all; its failure makes it dynamic, which it already is. Once the <see cref="Knife"/> beside this has
/// handled its contact, a knife left dynamic has failed and gets gravity; one made kinematic has stuck.
/// </summary>
public sealed class FailedKnifeFall : Component, IFrameHandler
{
    private Knife knife = null!;
    private Body2D body = null!;

    protected override void OnFirstActivation()
    {
        knife = GetComponent<Knife>()!;
        body = GetComponent<Body2D>()!;
    }

    public void OnFrame()
    {
        if (knife.Enabled)
            return;
        if (body.BodyType == BodyType2D.Dynamic)
            body.GravityScale = 1f;
        Enabled = false;
    }
}
