namespace Thunk.Platform;

/// <summary>
/// Whether the game may save in a data folder. One that another user can write (every user's write bit, or another
/// owner) is refused: whoever else writes there could replace what the game keeps, or read what it is about to keep.
/// </summary>
public static class DataFolder
{
    /// <summary>
    /// Why no folder can be made at <paramref name="folder"/> (or used there), in words for the player, or null when it
    /// can. Nothing is made: a run that never gets as far as saving leaves no folder behind.
    /// </summary>
    public static string? CannotMake(string folder)
    {
        string full = Path.GetFullPath(folder);
        string? existing = full;
        while (existing is not null && !Directory.Exists(existing))
        {
            string what = existing == full ? "it" : $"\"{existing}\"";
            if (File.Exists(existing))
                return $"{what} is a file, not a folder";
            if (new FileInfo(existing).LinkTarget is not null)
                return $"{what} is a link that leads nowhere";
            existing = Path.GetDirectoryName(existing);
        }
        if (existing is null || !Posix.Available)
            return null;
        int error = Posix.CanWriteIn(existing);
        if (error == 0)
            return null;
        return existing == full
            ? $"the folder cannot be written ({Posix.ErrorText(error)})"
            : $"no folder can be made in \"{existing}\" ({Posix.ErrorText(error)})";
    }

    /// <summary>Why nothing may be saved in <paramref name="folder"/>, in one line for the player, or null when it may.</summary>
    public static string? Refusal(string folder)
    {
        if (Posix.Ownership(folder) is not { } found)
            return null;
        if (found.Owner != Posix.EffectiveUser)
            return $"the data folder {folder} belongs to another user; nothing is saved there (give a folder of your own with --data-dir)";
        if ((found.Mode & 0b000_000_010) != 0)
            return $"the data folder {folder} can be written by every user (mode {Convert.ToString(found.Mode, 8)}); nothing is saved there until it is yours alone (chmod go-w)";
        return null;
    }
}
