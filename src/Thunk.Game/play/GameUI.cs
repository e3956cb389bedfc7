using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// The knife stock as a row of icons, one per knife, greyed one per throw; and the two objects a lost level
/// play shows: the restart button and the restart panel with its failure sound.
/// </summary>
public sealed class GameUI : Component
{
    [EditorSet]
    internal SceneObject restartButton = null!;

    /// <summary>The way on to the next level, shown with the restart button but away from it; none in a scene without one.</summary>
    [EditorSet]
    internal SceneObject? skipButton;

    [EditorSet]
    internal SceneObject panelKnives = null!;

    [EditorSet]
    internal ObjectTemplate iconKnife = null!;

    [EditorSet]
    internal SceneObject Restart = null!;

    [EditorSet]
    internal Colour usedKnifeIconColor;

    public AudioSource KnifeHitFail = null!;

    [EditorSet]
    internal SceneObject StraightLine = null!;

    [EditorSet]
    internal SceneObject BentLine = null!;

    /// <summary>
    /// Real seconds after a loss during which its buttons take no press, key or tap: the throw key a player is still
    /// pressing when the knives clash must not restart the level before the loss has been seen.
    /// </summary>
    public const float LossGuardSeconds = 0.5f;

    private int knifeIconIndexToChange;
    private bool lossShown;

    /// <summary>The throw taps the knives have reported so far: one per icon greyed, and on past the last icon.</summary>
    internal int ThrowTaps => knifeIconIndexToChange;

    protected override void OnFirstActivation()
    {
        Restart.SetActive(false);
        KnifeHitFail = GetComponent<AudioSource>()!;
    }

    /// <summary>Adds this many icons after the panel's existing children.</summary>
    public void SetInitialDisplayedKnifeCount(int count)
    {
        for (int i = 0; i < count; i++)
            Instantiate(iconKnife, panelKnives.Transform);
    }

    /// <summary>Greys the next icon and swaps the indicators; past the last icon only the swap happens.</summary>
    public void DecrementDisplayedKnifeCount()
    {
        StraightLine.SetActive(true);
        BentLine.SetActive(false);
        int i = knifeIconIndexToChange;
        knifeIconIndexToChange = i + 1;
        var icons = panelKnives.Transform;
        if (i < icons.ChildCount)
            icons.GetChild(i).SceneObject.GetComponent<Image>()!.Colour = usedKnifeIconColor;
    }

    public void ShowRestartButton()
    {
        restartButton.SetActive(true);
        skipButton?.SetActive(true);
        // A run-out countdown asks again every frame: the guard starts once.
        if (lossShown)
            return;
        lossShown = true;
        SetLossButtonsInteractable(false);
        StartRoutine(GuardLossButtons());
    }

    private IEnumerator<Wait> GuardLossButtons()
    {
        yield return Wait.ForRealSeconds(LossGuardSeconds);
        SetLossButtonsInteractable(true);
    }

    private void SetLossButtonsInteractable(bool on)
    {
        if (restartButton.GetComponent<Button>() is { } restart)
            restart.Interactable = on;
        if (skipButton?.GetComponent<Button>() is { } skip)
            skip.Interactable = on;
    }

    public void RestartButton()
    {
        Restart.SetActive(true);
        KnifeHitFail.Play();
    }
}
