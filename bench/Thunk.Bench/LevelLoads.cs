using System.Diagnostics.Tracing;
using Thunk.Game;
using Thunk.Game.Content.Levels;
using Thunk.Platform;
using Thunk.Platform.Hosting;

namespace Thunk.Bench;

/// <summary>
/// Many level loads in one headless process, each played for a few seconds of taps: what a load allocates on the
/// game's thread, which arrays of the large object heap (85,000 bytes and more) the process allocates after the
/// first round of levels, and how the managed heap and its large-object fragmentation stand at the end.
/// </summary>
public static class LevelLoads
{
    private const int FramesPerLoad = 300;

    public static int Print(int loads, TextWriter output)
    {
        var preferences = new PreferenceStore();
        var engine = new Engine(new EngineServices { Preferences = preferences, Log = new GameLog(TextWriter.Null) });
        GameScenes.AddTo(engine.Scenes, LevelDesigns.Load());
        int levels = LevelDesigns.Load().Count;
        // The first pass meets every level once, so each look's art is drawn and its burst cut.
        for (int i = 0; i < levels; i++)
            Play(engine, preferences, i);
        using var large = new LargeAllocations();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < loads; i++)
            Play(engine, preferences, i * 7 % levels);
        long perLoad = (GC.GetAllocatedBytesForCurrentThread() - before) / loads;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var info = GC.GetGCMemoryInfo();
        output.WriteLine($"{loads} level loads of {FramesPerLoad} frames each after a first round of {levels}:");
        output.WriteLine($"  allocated on the game's thread: {perLoad:N0} bytes a load");
        output.WriteLine($"  large-object allocations sampled after the first round: {large.Count}");
        foreach (var (type, count) in large.ByType())
            output.WriteLine($"    {type}: {count}");
        output.WriteLine($"  after a full collection: heap {info.HeapSizeBytes / 1e6:F1} MB, committed {info.TotalCommittedBytes / 1e6:F1} MB, "
            + $"large-object heap {info.GenerationInfo[3].SizeAfterBytes / 1e6:F1} MB ({info.GenerationInfo[3].FragmentationAfterBytes / 1e6:F1} MB fragmented)");
        return 0;
    }

    private static void Play(Engine engine, PreferenceStore preferences, int level)
    {
        preferences.SetInt(PrefKeys.CharacterSelected, level);
        engine.LoadSceneNow(GameScenes.PlaySceneName);
        for (int f = 0; f < FramesPerLoad; f++)
            engine.RunFrame(HeavyPlayState.Frame, new InputFrame { PrimaryDown = f % 40 == 39 });
    }

    /// <summary>The runtime's allocation samples of the large object heap, by type and size.</summary>
    private sealed class LargeAllocations : EventListener
    {
        private readonly Dictionary<string, int> byType = new();

        public int Count { get; private set; }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
                return;
            if (Convert.ToUInt32(e.Payload![e.PayloadNames.IndexOf("AllocationKind")]) != 1)
                return;
            int sizeAt = e.PayloadNames.IndexOf("ObjectSize");
            string key = $"{e.Payload[e.PayloadNames.IndexOf("TypeName")]} of {(sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : -1):N0} bytes";
            lock (byType)
            {
                byType[key] = byType.GetValueOrDefault(key) + 1;
                Count++;
            }
        }

        public List<(string Type, int Count)> ByType()
        {
            lock (byType)
                return byType.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
        }
    }
}
