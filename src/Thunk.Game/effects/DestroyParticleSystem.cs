using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Destroys its object <see cref="lifeTime"/> seconds after first activation: for one-shot bursts.</summary>
public sealed class DestroyParticleSystem : Component
{
    public float lifeTime;

    protected override void OnFirstActivation() => Destroy(SceneObject, lifeTime);
}
