namespace Thunk.Platform;

/// <summary>
/// A 3D collider of another object began to overlap one of this object's, at least one of the two a trigger;
/// reported after the physics step, to both objects, to switched-off components too (see <see cref="Collider3D"/>).
/// </summary>
public interface ITriggerEnter3DHandler
{
    void OnTriggerEnter3D(Collider3D other);
}
