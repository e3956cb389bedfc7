using System.Numerics;
using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Creates one knife at its own position while the target named "Trunk" can take two more hits.</summary>
public sealed class SpawnController : Component
{
    private const string TargetName = "Trunk";

    public ObjectTemplate knife = null!;

    protected override void OnFirstActivation() => CreateKnife();

    public void CreateKnife()
    {
        var health = FindObject(TargetName)!.GetComponent<TrunkHealth>()!;
        if (health.health < 2)
            return;
        Instantiate(knife, Transform.Position, Quaternion.Identity);
    }
}
