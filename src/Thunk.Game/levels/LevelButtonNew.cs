using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The component of a level button: its label and the unlocked value the menu stores under that label. The stars
/// are kept for a score that the menu does not show.
/// </summary>
public sealed class LevelButtonNew : Component
{
    public TextLabel LevelText = null!;

    public int unlocked;

    [EditorSet]
    internal SceneObject? Star1 = null;

    [EditorSet]
    internal SceneObject? Star2 = null;

    [EditorSet]
    internal SceneObject? Star3 = null;
}
