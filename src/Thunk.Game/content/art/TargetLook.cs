namespace Thunk.Game.Content.Art;

/// <summary>The looks a target can have: the wood (or stone) of the slice the knives are thrown at.</summary>
public enum TargetLook
{
    Oak,
    Birch,
    Cherry,
    Walnut,
    Pine,
    Stone,

    /// <summary>A boss target: charred wood with embers in its rings, bound in an iron hoop.</summary>
    Boss,
}
