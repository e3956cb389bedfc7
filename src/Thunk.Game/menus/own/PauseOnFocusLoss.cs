using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// Pauses through the pause menu when the window loses the focus or is minimised, so the panel shows and the
/// game stays paused until the player resumes it. A game already paused is left as it is.
/// </summary>
public sealed class PauseOnFocusLoss : Component, IFrameHandler
{
    public PauseMenuScript pauseMenu = null!;

    public void OnFrame()
    {
        if (Input.FocusLost && !pauseMenu.IsPaused)
            pauseMenu.PauseGame();
        WaitForInput();
    }
}
