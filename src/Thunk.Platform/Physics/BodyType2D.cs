/*
 * Chooses how a Body2D moves; Dynamic, being zero, is the default.
 */
namespace Thunk.Platform;

public enum BodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}
