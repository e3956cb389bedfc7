using Thunk.Platform;

namespace Thunk.Game;

/// <summary>
/// One stored integer as a component last read or wrote it, with the store's version then: while the store has not
/// changed since, a read gives the same value and a write of the same value changes nothing, so neither needs the
/// look-up of its key. Held by reference, it is no part of the component's own state.
/// </summary>
internal sealed class StoredInt(string key)
{
    private int readAt = -1;
    private int read;
    private int writtenAt = -1;
    private int written;

    public int Get(PreferenceStore store)
    {
        if (store.Version != readAt)
        {
            read = store.GetInt(key);
            readAt = store.Version;
        }
        return read;
    }

    public void Set(PreferenceStore store, int value)
    {
        if (store.Version == writtenAt && value == written)
            return;
        store.SetInt(key, value);
        written = value;
        writtenAt = store.Version;
    }
}
