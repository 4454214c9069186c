namespace Orvandel.Engine;

/// <summary>
/// One running engine: its scenes, its time, input, application state and textures. The host makes one, calls
/// <see cref="Start"/>, then once per frame feeds window facts and input and calls <see cref="Step"/> followed by
/// <see cref="Render"/>, until <see cref="HasQuit"/>; then it calls <see cref="Dispose"/>.
/// <para>
/// A frame runs, in this order: time advances; input is read; queued start callbacks run; every update; routines
/// resume; every late update; end-of-frame routines resume; deferred destroys happen; a quit request is carried
/// out; then, when <see cref="GizmosEnabled"/>, the gizmo pass.
/// </para>
/// The newest engine is <see cref="Current"/>, which the static facades (<see cref="Time"/>,
/// <see cref="Application"/>, <see cref="Device"/>, <see cref="Input"/>, <see cref="Scene.Current"/>) read.
/// </summary>
public sealed class GameEngine : IDisposable
{
    readonly List<Scene> scenes = new();
    readonly List<object> pendingDestroys = new();
    readonly List<AsyncOperation> pendingUnloads = new();
    readonly List<Camera> cameras = new();
    readonly List<Camera> sortedCameras = new();
    readonly RenderListBuilder renderListBuilder;
    long cameraEnableCounter;
    bool disposed;

    public GameEngine(IClock clock, EngineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        options ??= new EngineOptions();
        Clock = clock;
        Time = new FrameTime(clock);
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler(Time);
        Device = options.Device ?? new DeviceInfo();
        Application = options.Application ?? new ApplicationState();
        Input = new InputSystem(options.Input);
        Textures = new TextureRegistry();
        Audio = new AudioSystem(this);
        Random = new RandomSource(options.RandomSeed);
        GizmoList = new GizmoList();
        Gui = new ImmediateGui();
        renderListBuilder = new RenderListBuilder(this);
        Ui = new UiSystem(this);
        Input.IsOverUi = point =>
        {
            Ui.EnsureLayout();
            return Ui.Raycast(point) != null || RaycastUi(point) != null;
        };
        if (options.Preferences != null)
            Preferences.Store = options.Preferences;
        if (options.Resources != null)
            BuiltInResources.Source = options.Resources;

        TemplateScene = new Scene(this, "Templates", isRunning: false);
        ActiveScene = CreateScene("Main");
        Current = this;
    }

    /// <summary>The newest engine that has not been disposed; what the static facades read.</summary>
    public static GameEngine? Current { get; private set; }

    /// <summary>A headless engine on a <see cref="FakeClock"/> with scripted input and in-memory preferences and resources.</summary>
    public static GameEngine CreateForTests(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        options.Input ??= new ScriptedInput();
        options.Preferences ??= new MemoryPreferenceStore();
        options.Resources ??= new MemoryResourceSource();
        var engine = new GameEngine(new FakeClock(), options);
        engine.Start();
        return engine;
    }

    public IClock Clock { get; }

    /// <summary>The test clock when the engine runs on one, else null.</summary>
    public FakeClock? FakeClock => Clock as FakeClock;

    public FrameTime Time { get; }

    public ApplicationState Application { get; }

    public DeviceInfo Device { get; }

    public InputSystem Input { get; }

    public TextureRegistry Textures { get; }

    /// <summary>The mixer model, the sounding sources and the device output (docs/ENGINE.md, "Audio").</summary>
    public AudioSystem Audio { get; }

    /// <summary>The interface: canvases, their layout, and the event system.</summary>
    public UiSystem Ui { get; }

    /// <summary>The light and ambient term lit meshes are shaded with.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>Requests for the pixels of the next frame the host draws.</summary>
    public FrameCapture Capture { get; } = new();

    /// <summary>The vectors every shader reads by name.</summary>
    public ShaderGlobals ShaderGlobals { get; } = new();

    /// <summary>The presentation generator, also reached as <see cref="CosmeticRandom"/>.</summary>
    public RandomSource Random { get; }

    /// <summary>Debug shapes drawn in the gizmo pass of the last frame.</summary>
    public GizmoList GizmoList { get; }

    /// <summary>The immediate-mode interface, its pass run each frame after the late updates.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>Whether the gizmo pass runs (off by default: it costs a walk over the gizmo list each frame).</summary>
    public bool GizmosEnabled { get; set; }

    /// <summary>Where new objects go when no scene is named.</summary>
    public Scene ActiveScene { get; set; }

    /// <summary>A scene that never runs, for templates built in code.</summary>
    public Scene TemplateScene { get; }

    public IReadOnlyList<Scene> Scenes => scenes;

    public FramePhase Phase { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>True once a quit has been carried out; the host should stop stepping.</summary>
    public bool HasQuit { get; private set; }

    internal BehaviourRegistry Behaviours { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Number of components currently on the update list (for diagnostics and benchmarks).</summary>
    public int UpdatingComponentCount => Behaviours.UpdateCount;

    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name, isRunning: true);
        scenes.Add(scene);
        return scene;
    }

    /// <summary>The loaded scene with this name, or null.</summary>
    public Scene? FindScene(string name)
    {
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Name == name)
                return scenes[i];
        }

        return null;
    }

    /// <summary>Starts time from now. Called once, before the first <see cref="Step"/> (which calls it if needed).</summary>
    public void Start()
    {
        if (IsStarted)
            return;
        IsStarted = true;
        Time.Restart();
        Current = this;
    }

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Step()
    {
        if (disposed || HasQuit)
            return;
        if (!IsStarted)
            Start();

        Time.BeginFrame();

        Phase = FramePhase.Input;
        Input.BeginFrame(Time.FrameCount, Time.UnscaledTime);
        try
        {
            Ui.Events.Process();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Phase = FramePhase.Start;
        Behaviours.RunStarts();

        Phase = FramePhase.Update;
        Behaviours.RunUpdates();

        Phase = FramePhase.Routines;
        Routines.ResumeFrameRoutines();

        Phase = FramePhase.LateUpdate;
        Behaviours.RunLateUpdates();

        Phase = FramePhase.Gui;
        try
        {
            Gui.Run(Input, Device.ScreenHeight);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrameRoutines();
        RunPendingDestroys();
        CompleteUnloads();
        if (Application.QuitRequested && !Application.IsQuitting)
            CarryOutQuit();

        if (GizmosEnabled)
        {
            Phase = FramePhase.Gizmos;
            GizmoList.Clear();
            Behaviours.RunGizmos();
        }

        Phase = FramePhase.Idle;
    }

    /// <summary>Test helper: moves the fake clock by <paramref name="seconds"/> and runs a frame, <paramref name="frames"/> times.</summary>
    public void Advance(double seconds, int frames = 1)
    {
        var fake = FakeClock ?? throw new InvalidOperationException("Advance needs an engine on a FakeClock");
        for (var i = 0; i < frames; i++)
        {
            fake.Advance(seconds);
            Step();
        }
    }

    /// <summary>Builds what to draw for the current state of the scenes. The list is reused: read it before the next call.</summary>
    public RenderList BuildRenderList() => renderListBuilder.Build();

    /// <summary>Builds the render list and hands it to <paramref name="renderer"/>.</summary>
    public void Render(IRenderer renderer)
    {
        var list = BuildRenderList();
        try
        {
            renderer.Draw(list);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The host reports window focus. Losing it pauses the application (pause callbacks with true); regaining it
    /// resumes (pause callbacks with false). Frames keep running either way; the host decides whether to throttle.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (Application.IsFocused == focused)
            return;
        Application.SetFocused(focused);
        ForEachLiveComponent(c => c.InvokeAppPaused(!focused));
    }

    /// <summary>The host reports that the machine is short of memory: the application's low-memory listeners hear it.</summary>
    public void ReportLowMemory() => Application.RaiseLowMemory();

    /// <summary>Asks to quit; carried out at the end of the current frame (or now, between frames).</summary>
    public void Quit()
    {
        Application.QuitRequested = true;
        if (Phase == FramePhase.Idle && !Application.IsQuitting)
            CarryOutQuit();
    }

    /// <summary>Quits if not done yet, then destroys every scene's objects (running their callbacks).</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        if (!Application.IsQuitting)
            CarryOutQuit();

        for (var i = scenes.Count - 1; i >= 0; i--)
            scenes[i].DestroyAll();
        TemplateScene.DestroyAll();
        Behaviours.Clear();
        Routines.Clear();
        disposed = true;
        if (Current == this)
            Current = null;
    }

    /// <summary>The enabled camera tagged "MainCamera" with the lowest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var sorted = SortedCameras();
            for (var i = 0; i < sorted.Count; i++)
            {
                if (sorted[i].GameObject.Tag == Camera.MAIN_CAMERA_TAG)
                    return sorted[i];
            }

            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order: rising depth, then the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => SortedCameras();

    /// <summary>The front-most interface element that takes pointers at this screen point (origin lower left), or null.</summary>
    public UiElement? RaycastUi(Vector2 screenPoint) => renderListBuilder.RaycastUi(screenPoint);

    internal List<Camera> SortedCameras()
    {
        // Depths may change at any time and there are only a few cameras, so sort on every call.
        {
            sortedCameras.Clear();
            sortedCameras.AddRange(cameras);
            sortedCameras.Sort(static (a, b) =>
            {
                var c = a.Depth.CompareTo(b.Depth);
                return c != 0 ? c : a.enableOrder.CompareTo(b.enableOrder);
            });
        }

        return sortedCameras;
    }

    internal void RegisterCamera(Camera camera)
    {
        if (cameras.Contains(camera))
            return;
        camera.enableOrder = ++cameraEnableCounter;
        cameras.Add(camera);
    }

    internal void UnregisterCamera(Camera camera)
    {
        cameras.Remove(camera);
    }

    /// <summary>
    /// Releases what nothing uses any more: textures and meshes are plain managed objects, so this asks the
    /// runtime to collect. The operation is done at the end of the next frame (after that frame's destroys), so a
    /// routine that yields it resumes once the frame's clean-up is over.
    /// </summary>
    public AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        pendingUnloads.Add(op);
        return op;
    }

    internal void QueueDestroy(object target) => pendingDestroys.Add(target);

    /// <summary>
    /// Runs <paramref name="work"/> once at this frame's end, in order with the objects destroyed then (after the
    /// last late update, before the frame is drawn): an object put away there lives out the frame as a destroyed one would.
    /// </summary>
    public void QueueAtEndOfFrame(IEndOfFrameWork work) => pendingDestroys.Add(work);

    void CompleteUnloads()
    {
        if (pendingUnloads.Count == 0)
            return;
        GC.Collect();
        var done = pendingUnloads.ToArray();
        pendingUnloads.Clear();
        foreach (var op in done)
            op.Complete();
    }

    internal void ForgetScene(Scene scene)
    {
        scenes.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = scenes.Count > 0 ? scenes[0] : CreateScene("Main");
    }

    void RunPendingDestroys()
    {
        if (pendingDestroys.Count == 0)
            return;

        // Destroy callbacks may queue more; those are handled in the same pass.
        for (var i = 0; i < pendingDestroys.Count; i++)
        {
            switch (pendingDestroys[i])
            {
                case GameObject go:
                    go.DestroyNow();
                    break;
                case Component c:
                    ComponentLifecycle.Destroy(c);
                    break;
                case IEndOfFrameWork work:
                    try
                    {
                        work.RunAtEndOfFrame();
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e);
                    }

                    break;
            }
        }

        pendingDestroys.Clear();
    }

    void CarryOutQuit()
    {
        Application.BeginQuitting();
        ForEachLiveComponent(static c => c.InvokeAppQuitting());
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        HasQuit = true;
    }

    void ForEachLiveComponent(Action<Component> action)
    {
        var all = new List<Component>();
        foreach (var scene in scenes)
            scene.FindComponents(all);
        foreach (var c in all)
        {
            if (c.live)
                action(c);
        }
    }
}
