using Thunk.Platform;

namespace Thunk.Game;

/// <summary>Destroys every direct child of its own scene object; the restart routine calls it.</summary>
public sealed class DestroyChildObject : Component
{
    public void RestartButton()
    {
        // Destruction takes effect at the end of the frame, so the walk sees every child.
        for (int i = 0; i < Transform.ChildCount; i++)
            Destroy(Transform.GetChild(i).SceneObject);
    }
}
