using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A button relay to the play controller's next-level routine, which belongs to the controller, not to this button.</summary>
public sealed class ComingSoon : Component
{
    public GameController GameControllerScript = null!;

    public void RestartButton() => GameControllerScript.RestartGameObject();
}
