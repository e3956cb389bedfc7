/*
 * Sets where a TextLabel's text sits horizontally; a new label starts at Center.
 */
namespace Thunk.Platform;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}
