using Thunk.Platform.Hosting;
using Thunk.Platform.Headless;

namespace Thunk.Platform;

/// <summary>
/// The engine of one running game: the loaded scene's objects, the component lifecycle, timed routines,
/// game time, physics, presentation and the services components reach. <see cref="RunFrame"/> is one frame;
/// <see cref="GameLoop"/> drives frames on a backend.
/// <para>
/// A frame, in order: (1) the input snapshot, a press on an interactable button or a blocking panel taken by the
/// UI, the focus moved by the navigation keys and a submit taken by the focused button; (2) time; (3) first activations due, then the button's click; (4) the physics steps at the fixed step (the frame's tap, or one of an earlier frame that ran no step, is
/// seen by the first of them only), each one: first activations due, the step handlers, then the world step, which first syncs the bodies of static and
/// kinematic objects from their transforms; (5) first activations due, then the frame handlers; (6) the timed
/// routines whose wait is over; (7) presentation, the UI laid out once; (8) end of frame: destructions, then a
/// requested scene load, which lays its new scene out. The backend then draws, and while it draws the scene graph
/// is locked: creating, destroying, re-parenting or switching objects and components throws.
/// </para>
/// <para>
/// The step handlers run before the transforms are synced into the physics world, not after: a handler that turns
/// a kinematic target (or moves anything by its transform) has that turn count in the same step, so the contacts
/// the step reports are found against the pose the handler set, not the pose of the step before.
/// </para>
/// </summary>
public sealed class Engine
{
    /// <summary>
    /// Physics steps one frame may run; a longer backlog is dropped rather than burst. Enough for a 30 Hz frame
    /// at the smallest fixed step and time scale 1 (see <see cref="GameTime"/>).
    /// </summary>
    public const int MaxStepsPerFrame = 16;

    private readonly FastList<SceneObject> objects = new(256);
    private readonly FastList<Component> pendingCreate = new(64);
    private readonly FastList<Component> pendingStart = new(64);
    private readonly FastList<SceneObject> pendingDestroy = new(16);
    private readonly FastList<(SceneObject Target, double At)> timedDestroy = new(16);
    private readonly HandlerList<IFrameHandler> frameHandlers = new(static h => h.OnFrame, frameCalls: true);
    private readonly HandlerList<IPhysicsStepHandler> stepHandlers = new(static h => h.OnPhysicsStep, frameCalls: false);
    private readonly FastList<Component> inputWaiters = new(8);
    private int buildDepth;
    private int runningVersion;
    private double accumulator;
    private bool anyDestroyed;
    private bool inFrame;
    private bool drawing;
    // The heap is the process's, not one engine's: several engines (tests side by side) share one mark.
    private static long heapAfterCollection;

    /// <summary>How far the managed heap may grow over what was live before a scene load collects it (a few scenes' garbage).</summary>
    private const long HeapGrowthBetweenCollections = 4 << 20;

    public Engine(EngineServices? services = null)
    {
        services ??= new EngineServices();
        Time = new GameTime();
        Routines = new RoutineScheduler(Time);
        Input = new InputState(Time);
        Random = services.Random ?? new GameRandom();
        Preferences = services.Preferences ?? new PreferenceStore();
        Log = services.Log ?? new GameLog();
        Audio = services.Audio ?? new HeadlessAudio();
        Device = services.Device;
        Scenes = new SceneLoader();
        Physics = new PhysicsWorld2D(this);
        Presentation = new Presentation(this);
    }

    public GameTime Time { get; }

    public RoutineScheduler Routines { get; }

    public InputState Input { get; }

    public GameRandom Random { get; }

    public PreferenceStore Preferences { get; }

    public GameLog Log { get; }

    public IAudioOutput Audio { get; }

    public IDevice? Device { get; set; }

    public SceneLoader Scenes { get; }

    public PhysicsWorld2D Physics { get; }

    public Presentation Presentation { get; }

    public bool QuitRequested { get; private set; }

    public int VibrationCount { get; private set; }

    /// <summary>How far the clock is between the last physics step and the next, 0..1, for drawing in between.</summary>
    public float PhysicsAlpha { get; private set; }

    /// <summary>A short line for the backend to show over the game while something outside play needs the player's eye (saving keeps failing), or null.</summary>
    public string? Notice => Preferences.NoticeAt(Time.UnscaledTimeExact) ?? Notices.NoticeAt(Time.UnscaledTimeExact);

    /// <summary>Files the game writes besides the preferences, whose failure is shown for a moment.</summary>
    public NoticeBoard Notices { get; } = new();

    public int ObjectCount => objects.Count;

    /// <summary>Goes up whenever an object changes parent or gains or loses a component: lookups up the hierarchy kept since stay good until it moves.</summary>
    public int HierarchyVersion { get; private set; }

    /// <summary>Goes up whenever a component starts, goes live or dormant, or is destroyed: what runs, or shows, may have changed.</summary>
    internal int RunningVersion => runningVersion;

    public SceneObject ObjectAt(int index) => objects[index];

    /// <summary>The backend is drawing the last frame: the scene graph is locked.</summary>
    public bool IsDrawing => drawing;

    /// <summary>Runs one frame. The order below is the contract the game's components rely on.</summary>
    public void RunFrame(double unscaledDelta, in InputFrame input)
    {
        EnsureNotDrawing("run a frame");
        inFrame = true;
        try
        {
            RunFrameSteps(unscaledDelta, input);
        }
        finally
        {
            inFrame = false;
        }
    }

    private void RunFrameSteps(double unscaledDelta, in InputFrame input)
    {
        // 1. Input, against the UI as the player last saw it: a press the UI takes is not a tap, nor is a submit that
        // presses the focused button.
        bool taken = Presentation.Ui.TakesPress(input, out var clicked, out bool submitTaken);
        Input.Set(input, (input.PrimaryDown && !taken) || (input.SubmitDown && !submitTaken));
        if (inputWaiters.Count > 0 && InputState.HasEvent(input))
            WakeInputWaiters();

        // 2. Time.
        Time.BeginFrame(unscaledDelta);

        // 3. First activations due; then the click, so its handlers run in this frame's time, on started components.
        RunPendingStarts();
        if (clicked is not null)
            Presentation.Ui.Click(clicked);

        // 4. Physics at the fixed step.
        RunPhysicsSteps();

        // 5. Frame handlers.
        RunPendingStarts();
        RunFrameHandlers();

        // 6. Timed routines whose wait is over.
        Routines.ResumeDue();

        // 7. Presentation models, the UI laid out once (the backend draws after this call).
        Presentation.Update();

        // 8. End of frame: destructions, then a requested scene load. Most frames have none of them to do, and are
        // spared the walk's code.
        if (timedDestroy.Count > 0 || pendingDestroy.Count > 0 || anyDestroyed || Routines.AnyDone || Scenes.LoadPending)
            EndFrame();
    }

    /// <summary>
    /// Has the backend draw the frame just run, with the scene graph locked meanwhile: drawing reads the scene and
    /// must not change it. A backend that draws again outside this (a screenshot) takes <see cref="LockForDrawing"/>.
    /// </summary>
    public void Draw(IBackend backend)
    {
        using (LockForDrawing())
            backend.Present(this);
    }

    /// <summary>Locks the scene graph until the lock is disposed; changes meanwhile throw <see cref="InvalidOperationException"/>.</summary>
    public DrawLock LockForDrawing()
    {
        EnsureNotDrawing("start drawing");
        drawing = true;
        return new DrawLock(this);
    }

    /// <summary>Refuses a change to the scene graph while the backend draws.</summary>
    internal void EnsureNotDrawing(string change)
    {
        if (drawing)
            throw new InvalidOperationException($"Cannot {change} while the backend draws the frame: the scene is locked until the drawing ends. Make the change in a component's handler or a routine.");
    }

    private void RunPhysicsSteps()
    {
        accumulator += Time.FrameDelta;
        int steps = 0;
        Time.InPhysicsStep = true;
        try
        {
            while (accumulator >= Time.FixedStep && steps < MaxStepsPerFrame)
            {
                float step = Time.FixedStep;
                RunPendingStarts();
                Presentation.BeforePhysicsStep();
                RunStepHandlers();
                // One step sees a tap: a frame of several steps must not count it twice.
                Input.StepSawTap();
                Physics.Step(step);
                Presentation.StepEnded();
                accumulator -= step;
                steps++;
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
            // A step stopped by an error ends its recording too.
            Presentation.StepEnded();
        }
        // With game time standing still no step can see the tap; it must not fire when time runs again.
        if (Time.TimeScale == 0f)
            Input.StepSawTap();
        if (steps > 0)
            Presentation.AfterPhysicsSteps();
        if (steps == MaxStepsPerFrame && accumulator > Time.FixedStep)
            accumulator = Time.FixedStep * 0.999;
        PhysicsAlpha = (float)Math.Clamp(accumulator / Time.FixedStep, 0, 1);
    }

    // The walks call, in registration order, every handler whose component runs. They go through the list of those
    // that ran when the walk began; once a call changes what runs, the rest of the walk checks each component, as a
    // walk of the whole list would. Components added meanwhile wait for the next walk.
    private void RunFrameHandlers()
    {
        int n = frameHandlers.Count;
        int version = runningVersion;
        var running = frameHandlers.Running(version);
        int last = -1;
        for (int k = 0; k < running.Length && runningVersion == version; k++)
        {
            last = running[k];
            frameHandlers.HandlerAt(last)();
        }
        if (runningVersion == version)
            return;
        for (int i = last + 1; i < n; i++)
        {
            if (frameHandlers.Calls(i))
                frameHandlers.HandlerAt(i)();
        }
    }

    private void RunStepHandlers()
    {
        int n = stepHandlers.Count;
        int version = runningVersion;
        var running = stepHandlers.Running(version);
        int last = -1;
        for (int k = 0; k < running.Length && runningVersion == version; k++)
        {
            last = running[k];
            stepHandlers.HandlerAt(last)();
        }
        if (runningVersion == version)
            return;
        for (int i = last + 1; i < n; i++)
        {
            if (stepHandlers.Calls(i))
                stepHandlers.HandlerAt(i)();
        }
    }
    /// <summary>
    /// Runs the first activations that are due, as a frame does before it touches any component. A caller that
    /// reaches components between frames (a script's click or call) runs this first, so no handler ever runs on a
    /// component that has not had its first activation.
    /// </summary>
    public void RunDueFirstActivations()
    {
        EnsureNotDrawing("run first activations");
        RunPendingStarts();
    }

    /// <summary>The component has had its first activation (it has been live at least once).</summary>
    public bool HasHadFirstActivation(Component component) => component.Started;

    private void RunPendingStarts()
    {
        if (pendingStart.Count == 0)
            return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var component = pendingStart[i];
            component.QueuedForStart = false;
            if (component.Started || !component.IsActiveAndEnabled)
                continue;
            component.Started = true;
            runningVersion++;
            component.OnFirstActivation();
        }
        pendingStart.Clear();
    }

    private void EndFrame()
    {
        for (int i = 0; i < timedDestroy.Count; i++)
        {
            var (target, at) = timedDestroy[i];
            if (Time.ScaledTimeExact + 1e-7 >= at)
            {
                Destroy(target);
                timedDestroy.RemoveAt(i--);
            }
        }
        for (int i = 0; i < pendingDestroy.Count; i++)
            DestroyNow(pendingDestroy[i]);
        pendingDestroy.Clear();

        if (anyDestroyed)
        {
            anyDestroyed = false;
            objects.RemoveAll(static o => o.IsDestroyed);
            frameHandlers.Compact();
            stepHandlers.Compact();
        }
        Routines.Compact();

        int load = Scenes.TakePendingLoad();
        if (load >= 0)
            LoadSceneNow(load);
    }

    /// <summary>Replaces the running scene at once: every object and routine of the old one ends, and the new one is laid out for drawing.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        EnsureNotDrawing("load a scene");
        var scene = Scenes[buildIndex];
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i].Transform.Parent is null)
                objects[i].MarkDestroyed();
        }
        objects.Clear();
        pendingCreate.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        timedDestroy.Clear();
        frameHandlers.Clear();
        stepHandlers.Clear();
        inputWaiters.Clear();
        runningVersion++;
        Routines.Clear();
        Physics.Reset();
        Presentation.Reset();
        Input.StepSawTap();
        accumulator = 0;
        anyDestroyed = false;
        Scenes.ActiveSceneIndex = buildIndex;
        CollectBetweenScenes();
        using (BeginBuild())
            scene.Build(this);
        Presentation.LayOut();
    }

    /// <summary>
    /// The replaced scene is garbage now. Left to the runtime, scene after scene fills a young generation as large as
    /// the cache, and what its collections keep is promoted region by region, so a long window run's memory climbs for
    /// many minutes. Once the heap has grown by <see cref="HeapGrowthBetweenCollections"/> since the last time, a
    /// compacting collection here, between scenes (a few milliseconds), brings it back to what is live.
    /// </summary>
    private void CollectBetweenScenes()
    {
        if (GC.GetTotalMemory(forceFullCollection: false) - Volatile.Read(ref heapAfterCollection) < HeapGrowthBetweenCollections)
            return;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Volatile.Write(ref heapAfterCollection, GC.GetTotalMemory(forceFullCollection: false));
    }

    public void LoadSceneNow(string name)
    {
        int index = Scenes.IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"No scene named \"{name}\" is in the build list.", nameof(name));
        LoadSceneNow(index);
    }

    /// <summary>
    /// Groups object creation: creation handlers run when the outermost batch ends, in creation order,
    /// so builders can set every field and add children first.
    /// </summary>
    public BuildBatch BeginBuild()
    {
        EnsureNotDrawing("build objects");
        buildDepth++;
        return new BuildBatch(this);
    }

    internal void EndBuild()
    {
        if (--buildDepth > 0)
            return;
        for (int i = 0; i < pendingCreate.Count; i++)
            Create(pendingCreate[i]);
        pendingCreate.Clear();
        // Built between frames (a test or a script): lay it out, so a press before the next frame's end finds it where it will be drawn.
        if (!inFrame)
            Presentation.LayOut();
    }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        EnsureNotDrawing("create an object");
        var created = new SceneObject(this, name);
        objects.Add(created);
        if (parent is not null)
            created.Transform.SetParent(parent, keepWorldPlacement: false);
        return created;
    }

    internal void OnComponentAdded(Component component)
    {
        frameHandlers.Add(component);
        stepHandlers.Add(component);
        if (buildDepth > 0)
            pendingCreate.Add(component);
        else
            Create(component);
    }

    private void Create(Component component)
    {
        if (component.IsDestroyed || component.Created)
            return;
        component.Created = true;
        component.OnCreate();
        if (component.IsActiveAndEnabled)
            OnComponentLiveChanged(component, true);
    }

    internal void OnComponentLiveChanged(Component component, bool live)
    {
        runningVersion++;
        if (!component.Created || component.IsDestroyed)
            return;
        if (live)
        {
            component.OnBecameLive();
            if (!component.Started && !component.QueuedForStart)
            {
                component.QueuedForStart = true;
                pendingStart.Add(component);
            }
        }
        else
        {
            component.OnBecameDormant();
        }
    }

    /// <summary>The first active object of this name, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Name == name)
                return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in creation order.</summary>
    public SceneObject[] FindAllWithTag(string tag)
    {
        var found = new List<SceneObject>();
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Tag == tag)
                found.Add(o);
        }
        return found.ToArray();
    }

    /// <summary>Destroys the object, and everything under it, at the end of this frame.</summary>
    public void Destroy(SceneObject target)
    {
        EnsureNotDrawing("destroy an object");
        if (target.IsDestroyed || target.DestroyRequested)
            return;
        target.DestroyRequested = true;
        pendingDestroy.Add(target);
    }

    /// <summary>Destroys the object after this many seconds of scaled game time.</summary>
    public void Destroy(SceneObject target, float delaySeconds)
    {
        EnsureNotDrawing("destroy an object");
        if (delaySeconds <= 0f)
        {
            Destroy(target);
            return;
        }
        timedDestroy.Add((target, Time.ScaledTimeExact + delaySeconds));
    }

    /// <summary>Destroys the object and everything under it at once: only at the end of the frame.</summary>
    private void DestroyNow(SceneObject target)
    {
        if (target.IsDestroyed)
            return;
        target.MarkDestroyed();
        runningVersion++;
        target.Transform.DetachFromParentQuietly();
        anyDestroyed = true;
        frameHandlers.MarkDirty();
        stepHandlers.MarkDirty();
    }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>The component's frame handler has nothing to do until the player does something: passed over until a frame with an input event.</summary>
    internal void WaitForInput(Component component)
    {
        if (component.WaitingForInput)
            return;
        component.WaitingForInput = true;
        inputWaiters.Add(component);
        frameHandlers.Invalidate();
    }

    /// <summary>Before the frame walk of a frame with an input event: every component waiting for one is called again.</summary>
    private void WakeInputWaiters()
    {
        foreach (var component in inputWaiters.AsSpan())
            component.WaitingForInput = false;
        inputWaiters.Clear();
        frameHandlers.Invalidate();
    }

    /// <summary>The component's frame handler has nothing left to do: the frame walk passes it over from the next frame on.</summary>
    internal void EndFrameCalls(Component component)
    {
        if (component.FrameCallsEnded)
            return;
        component.FrameCallsEnded = true;
        frameHandlers.Invalidate();
    }

    public void Vibrate()
    {
        VibrationCount++;
        Presentation.Shake();
        Device?.Vibrate();
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Asks the device to switch between the window and fullscreen (after this frame, as the fullscreen key does).</summary>
    public void ToggleFullscreen()
    {
        FullscreenToggles++;
        Device?.ToggleFullscreen();
    }

    /// <summary>Whether the game fills the screen; where no device is, whether it has asked for the switch an odd number of times.</summary>
    public bool IsFullscreen => Device is { } device ? device.IsFullscreen : FullscreenToggles % 2 == 1;

    /// <summary>How many times the game has asked for the switch: what checks look at where no window is.</summary>
    public int FullscreenToggles { get; private set; }

    private float playerVolume = 1f;

    /// <summary>
    /// The player's own volume, 0..1, on top of the master volume the game's sound switch sets: every sound is scaled
    /// by both.
    /// </summary>
    public float PlayerVolume
    {
        get => playerVolume;
        set => playerVolume = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Ends a build batch on dispose.</summary>
    public readonly struct BuildBatch(Engine engine) : IDisposable
    {
        public void Dispose() => engine.EndBuild();
    }

    /// <summary>Unlocks the scene graph on dispose.</summary>
    public readonly struct DrawLock(Engine engine) : IDisposable
    {
        public void Dispose() => engine.drawing = false;
    }
}
