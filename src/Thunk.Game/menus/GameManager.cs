using Thunk.Platform;

namespace Thunk.Game;

/// <summary>A button that swaps one scene object for another: hides <see cref="MainScreen"/>, shows <see cref="GameControllerObject"/>.</summary>
public sealed class GameManager : Component
{
    public SceneObject MainScreen = null!;

    public SceneObject GameControllerObject = null!;

    public void PlayButton()
    {
        MainScreen.SetActive(false);
        GameControllerObject.SetActive(true);
    }
}
