namespace Thunk.Platform;

/// <summary>A filled rectangle, or a sprite stretched over the rectangle, in its object's UI rectangle.</summary>
public sealed class Image : Component
{
    public Colour Colour { get; set; } = Colour.White;

    public Sprite? Sprite { get; set; }

    protected internal override void OnCreate()
    {
        var rect = GetComponent<UiRect>();
        if (rect is not null)
            rect.Image = this;
    }
}
