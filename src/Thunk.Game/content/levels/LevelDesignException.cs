namespace Thunk.Game.Content.Levels;

/// <summary>A level designs file that cannot be used; the message names the file, the level and the field.</summary>
public sealed class LevelDesignException : Exception
{
    public LevelDesignException()
    {
    }

    public LevelDesignException(string message)
        : base(message)
    {
    }

    public LevelDesignException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
