using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A button relay to the play controller's next-level routine, which belongs to the controller, not to this button.</summary>
public sealed class ComingSoon : Component
{
    public GameController GameControllerScript = null!;

    public void RestartButton()
    {
        // Moving on from a lost level marks it skipped in the level progress, until it is won.
        if (GameControllerScript.Lost)
            LevelProgress.For(Engine).RecordSkip(GameControllerScript.LevelSelectScript.index + 1);
        GameControllerScript.RestartGameObject();
    }
}
