namespace Thunk.Platform;

/// <summary>
/// A 2D collision contact of one of the object's own colliders (neither collider a trigger), reported once when
/// it begins, after the physics step that found it. Contacts reach every component of the collider's object that
/// implements this, switched on or off, as long as it is not destroyed and its object is active. Contacts of one
/// step are delivered in the order in which their colliders first joined the world, to both parties.
/// </summary>
public interface ICollisionContactHandler
{
    void OnCollisionContact(in Contact2D contact);
}
