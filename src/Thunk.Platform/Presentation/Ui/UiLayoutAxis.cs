/*
 * Selects whether UiLayoutGroup fills a row rightwards or a column downwards first.
 */
namespace Thunk.Platform;

public enum UiLayoutAxis
{
    Horizontal,
    Vertical,
}
