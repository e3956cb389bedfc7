namespace Thunk.Platform;

/// <summary>
/// A 2D trigger contact of one of the object's own colliders (either collider a trigger), reported once when it
/// begins, after the physics step that found it; delivered as <see cref="ICollisionContactHandler"/> contacts are,
/// to switched-off components too.
/// </summary>
public interface ITriggerContactHandler
{
    void OnTriggerContact(in Contact2D contact);
}
