/*
 * Scenes sit in a list that is only ever appended to, so a build index stays valid once handed
 * out. Both Load overloads check their argument and record an index in PendingLoad; neither builds
 * anything. The code that performs the load collects that index through TakePendingLoad and sets
 * ActiveSceneIndex, which this class only reads.
 */
namespace Thunk.Platform;

/// <summary>The build list and scene loading. A load requested in a frame takes effect after that frame.</summary>
public sealed class SceneLoader
{
    private readonly List<SceneDefinition> buildList = new();

    public int Count => buildList.Count;

    public SceneDefinition this[int buildIndex] => buildList[buildIndex];

    /// <summary>The build index of the active scene, or -1 before the first load.</summary>
    public int ActiveSceneIndex { get; internal set; } = -1;

    public string ActiveSceneName => ActiveSceneIndex < 0 ? "" : buildList[ActiveSceneIndex].Name;

    internal int PendingLoad { get; private set; } = -1;

    public void Add(SceneDefinition scene)
    {
        if (IndexOf(scene.Name) >= 0)
            throw new ArgumentException($"A scene named \"{scene.Name}\" is already in the build list.", nameof(scene));
        buildList.Add(scene);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == name)
                return i;
        }
        return -1;
    }

    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"No scene named \"{name}\" is in the build list.", nameof(name));
        // Only one request is held: Load of index 1 and then of index 2, before either is taken,
        // leaves 2.
        PendingLoad = index;
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {buildList.Count} scenes.");
        PendingLoad = buildIndex;
    }

    /// <summary>Loads the active scene again.</summary>
    public void Reload() => Load(ActiveSceneIndex);

    internal bool LoadPending => PendingLoad >= 0;

    /// <summary>
    /// Reads and clears together, so a request is handed out once and a load requested while the
    /// taken scene is being built stays pending. Returns -1 when nothing was requested.
    /// </summary>
    internal int TakePendingLoad()
    {
        int pending = PendingLoad;
        PendingLoad = -1;
        return pending;
    }
}
