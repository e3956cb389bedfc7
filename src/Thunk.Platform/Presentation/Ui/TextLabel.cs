using System.Globalization;

namespace Thunk.Platform;

/// <summary>A text label drawn in its object's UI rectangle, centred vertically; font size in reference units.</summary>
public sealed class TextLabel : Component
{
    private int shownNumber;
    private string? shownNumberText;

    private string text = "";

    /// <summary>The text shown. Labels are set every frame, mostly to the string they hold: that is no write.</summary>
    public string Text
    {
        get => text;
        set
        {
            if (!ReferenceEquals(text, value))
                text = value;
        }
    }

    public float FontSize { get; set; } = 32f;

    public Colour Colour { get; set; } = Colour.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Shows a whole number, building the string only when the number changes.</summary>
    public void SetNumber(int value)
    {
        if (shownNumberText is not null && shownNumber == value && ReferenceEquals(Text, shownNumberText))
            return;
        shownNumber = value;
        shownNumberText = value.ToString(CultureInfo.InvariantCulture);
        Text = shownNumberText;
    }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Label = this;
    }
}
