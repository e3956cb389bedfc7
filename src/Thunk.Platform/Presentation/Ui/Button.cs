namespace Thunk.Platform;

/// <summary>
/// A button over its object's UI rectangle. A primary press over it while it is enabled, interactable
/// and topmost is a click: the handlers run in the frame of the press, before its physics steps, in the
/// order they were added, and the press is not a gameplay tap. A press on a button that is not interactable passes through as a tap.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> clickHandlers = new();

    private bool interactable = true;
    private bool isDefault;

    // A change tells the UI that the buttons that can take the focus may have changed.
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable != value)
            {
                interactable = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>The button Enter, Space and a gamepad's A press on its panel: it takes the keyboard focus when it shows.</summary>
    public bool IsDefault
    {
        get => isDefault;
        set
        {
            if (isDefault != value)
            {
                isDefault = value;
                UiSystem.Touch(this);
            }
        }
    }

    /// <summary>Multiplies the colour of the image on the button's object while it is not interactable.</summary>
    public Colour DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public void AddClickHandler(Action handler) => clickHandlers.Add(handler);

    public int ClickHandlerCount => clickHandlers.Count;

    /// <summary>Runs the click handlers in the order they were added.</summary>
    public void Click()
    {
        for (int i = 0; i < clickHandlers.Count; i++)
            clickHandlers[i]();
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Button = this;
    }
}
