namespace Thunk.Game;

/// <summary>
/// A moment of play on the <see cref="PlayWatch"/>'s object: it acts only on the edges the watcher gives, so the
/// watcher calls it, in its place among the object's components and while it runs, in a frame that has one; in the
/// other frames it would find nothing to do.
/// </summary>
internal interface IPlayMoment
{
    void OnEdge();
}
