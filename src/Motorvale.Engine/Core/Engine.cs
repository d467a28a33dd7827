using Motorvale.Engine.Rendering;

namespace Motorvale.Engine;

/// <summary>The running engine: scenes, the frame loop, modules and the backend. One at a time is current.</summary>
public sealed partial class Engine : IDisposable
{
    public static Engine Current { get; private set; }

    private readonly List<EngineModule> _modules = new();
    private readonly List<Scene> _loaded = new();
    private readonly Scene _kept = new("DontDestroyOnLoad", -1) { isLoaded = true };
    private Scene _active;
    private Scene _building;
    private int _deferDepth;
    private readonly List<Component> _deferred = new();

    private readonly List<Component> _all = new(1024);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _fixers = new(64);
    private readonly List<Component> _laters = new(64);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<Component> _startBatch = new(64);
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<(SceneObject obj, double due)> _delayedDestroys = new();
    private readonly List<(string name, LoadSceneMode mode, bool unload, AsyncOperation op)> _requests = new();
    private bool _compact;
    private bool _quitRequested;
    private bool _shutDown;
    private double _accumulator;
    private bool _loadedLastFrame;
    private int _levelLoadsHeld;
    private int _levelLoadsCompacted;
    private double _compactAt = -1;

    /// <summary>The most game time the frame after a scene load may simulate: the load frame's own length is not
    /// made up for in physics steps (which would make that frame a long one too).</summary>
    public const float FrameAfterLoad = 1f / 30f;
    private readonly IInputDevice _input;

    internal readonly CoroutineRunner Coroutines = new();
    internal readonly InvokeRunner Invokes = new();

    public Engine(EngineOptions options = null)
    {
        Options = options ?? new EngineOptions();
        if (Current != null && Current != this) Current.Dispose();
        Current = this;
        Backend = Options.Backend ?? new NullBackend();
        _input = Options.Input ?? Backend.InputDevice ?? new NullInputDevice();
        Time.ResetRunState();
        Input.ResetRunState();
        Application.ResetRunState();
        Application.persistentDataPath = Options.DataPath ?? Path.Combine(Path.GetTempPath(), "motorvale-" + Environment.ProcessId);
        Application.assetsPath = Options.AssetsPath ?? Path.Combine(AppContext.BaseDirectory, "assets");
        Application.isDevBuild = Options.Dev;
        Application.isHeadless = Backend.IsHeadless;
        Application.isPlaying = true;
        TextMetrics.Current = Backend.TextMeasurer ?? TextMetrics.Headless;
        TextRaster.Current = Backend.TextRasterizer;
        if (Options.LogToFile) Debug.OpenFile(Application.persistentDataPath);
    }

    public EngineOptions Options { get; }
    public IBackend Backend { get; }
    public IInputDevice InputDevice => _input;
    public bool QuitRequested => _quitRequested;
    public IReadOnlyList<Scene> LoadedScenes => _loaded;
    public Scene ActiveScene => _active;
    public Scene KeptScene => _kept;
    internal List<Component> AllComponents => _all;

    /// <summary>Objects built inside this scope get Awake and OnEnable when it ends, after their fields are set.</summary>
    public static IDisposable DeferAwake() => Current?.DeferAwakeScope() ?? new Scope(null);

    internal IDisposable DeferAwakeScope()
    {
        _deferDepth++;
        return new Scope(this);
    }

    private sealed class Scope : IDisposable
    {
        private Engine _e;
        public Scope(Engine e) => _e = e;
        public void Dispose()
        {
            var e = _e;
            _e = null;
            if (e == null) return;
            if (--e._deferDepth == 0 && e._stepScene == null) e.FlushDeferred();
        }
    }

    // ---- modules ----

    public T AddModule<T>(T module) where T : EngineModule
    {
        module.Engine = this;
        _modules.Add(module);
        module.OnAttach();
        return module;
    }

    public T GetModule<T>() where T : EngineModule
    {
        foreach (var m in _modules) if (m is T t) return t;
        return null;
    }

    public T GetOrAddModule<T>() where T : EngineModule, new() => GetModule<T>() ?? AddModule(new T());

    public IReadOnlyList<EngineModule> Modules => _modules;

    /// <summary>Fills the list with the frame's 2D commands (called by the backend while rendering).</summary>
    public void BuildUi(UiDrawList list)
    {
        list.Clear();
        for (int i = 0; i < _modules.Count; i++)
        {
            try { _modules[i].OnBuildUi(list); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    // ---- the loop ----

    /// <summary>Runs frames until the game quits, the window closes or <see cref="EngineOptions.ShouldStop"/> says so.</summary>
    public void Run()
    {
        var clock = Options.Clock ?? new SystemClock();
        double last = clock.Now;
        while (!_quitRequested && !Backend.ShouldClose)
        {
            double now = clock.Now;
            float dt = Options.FixedFrameDelta > 0 ? Options.FixedFrameDelta : (float)Math.Max(0, now - last);
            last = now;
            Step(dt);
            if (Options.ShouldStop != null && Options.ShouldStop(this)) break;
        }
        Shutdown();
    }

    public void RunFrames(int frames, float dt = 1f / 30f)
    {
        for (int i = 0; i < frames && !_quitRequested; i++) Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float dt = 1f / 30f)
    {
        int n = (int)Math.Ceiling(seconds / dt);
        RunFrames(n, dt);
    }

    /// <summary>One frame that lasted <paramref name="realDt"/> seconds of real time.</summary>
    public void Step(float realDt)
    {
        if (Current != this) Current = this;
        if (realDt < 0 || float.IsNaN(realDt)) realDt = 0;
        if (_steps != null)
        {
            BuildFrame(realDt);
            return;
        }
        Time.s_frameCount++;
        Time.s_realtime += realDt;
        Time.s_unscaledDeltaTime = realDt;
        Time.s_unscaledTime += realDt;
        float dt = Math.Min(realDt, _loadedLastFrame ? Math.Min(FrameAfterLoad, Time.maximumDeltaTime) : Time.maximumDeltaTime) * Time.timeScale;
        bool holdFixedSteps = !Application.isHeadless && _loadedLastFrame && Time.s_levelLoads != _levelLoadsHeld;
        if (holdFixedSteps) _levelLoadsHeld = Time.s_levelLoads;
        _loadedLastFrame = false;
        Time.s_deltaTime = dt;
        Time.s_time += dt;

        MainThread.Drain();
        Backend.BeginFrame();
        Input.Poll(_input, realDt);
        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnFrameStart());

        RunStarts();
        _accumulator += dt;
        float fixedDt = Time.fixedDeltaTime;
        int steps = 0;
        // The frame after a load that replaced the scenes runs the new scenes' Start calls and draws them; its physics
        // steps wait for the next frame (the time is kept), so that the two first costs (the Starts, the physics world
        // taking in a whole town) fall in two frames instead of one long one. Scenes added to a running level (its
        // display, the pause menu) do not hold the drive up. Windowed runs only, as their frames' lengths vary anyway:
        // a headless run keeps the timing that drives recorded frame by frame against the town's walkers rely on.
        while (!holdFixedSteps && _accumulator >= fixedDt - 1e-7 && fixedDt > 0)
        {
            _accumulator -= fixedDt;
            if (++steps > 12) { _accumulator = 0; break; } // a long hitch: drop the backlog rather than spiral
            Time.s_fixedTime += fixedDt;
            Time.s_inFixed = true;
            int n = _fixers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _fixers[i];
                if (c.EnabledCalled && c.Started && !c.IsDestroyed)
                {
                    try { c.FixedUpdate(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
            for (int i = 0; i < _modules.Count; i++)
            {
                try { _modules[i].OnFixedStep(fixedDt); } catch (Exception ex) { Debug.LogException(ex); }
            }
            Coroutines.RunFixed();
            Time.s_inFixed = false;
        }
        Time.s_fixedStepFraction = fixedDt > 0 ? (float)Math.Clamp(_accumulator / fixedDt, 0.0, 1.0) : 0f;

        RunStarts();
        {
            int n = _updaters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _updaters[i];
                if (c.EnabledCalled && c.Started && !c.IsDestroyed)
                {
                    try { c.Update(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
        }
        Coroutines.RunUpdate();
        Invokes.Run();
        RunDelayedDestroys();
        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnAfterUpdate());
        {
            int n = _laters.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _laters[i];
                if (c.EnabledCalled && c.Started && !c.IsDestroyed)
                {
                    try { c.LateUpdate(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
        }
        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnLateUpdate());

        try { Backend.Render(this); } catch (Exception ex) { Debug.LogException(ex); }
        for (int i = 0; i < _modules.Count; i++) Guard(_modules[i], static m => m.OnAfterRender());
        Coroutines.RunEndOfFrame();
        ProcessDestroys();
        ProcessSceneRequests();
        StartSteps();
        GiveBackAfterLevelLoad();
        Backend.EndFrame();
    }

    /// <summary>A second after a new level replaced the scenes (its intro is up, nothing moves yet), one full
    /// compacting collection gives the operating system back what the old scenes and the level's build left: the
    /// heap would otherwise keep that memory for the whole drive. Windowed runs only: headless runs load levels by
    /// the hundred and keep little.</summary>
    private void GiveBackAfterLevelLoad()
    {
        if (Application.isHeadless) return;
        if (Time.s_levelLoads != _levelLoadsCompacted)
        {
            _levelLoadsCompacted = Time.s_levelLoads;
            _compactAt = Time.s_realtime + 1.0;
        }
        else if (_compactAt >= 0 && Time.s_realtime >= _compactAt)
        {
            _compactAt = -1;
            System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
    }

    private static void Guard(EngineModule m, Action<EngineModule> a)
    {
        try { a(m); } catch (Exception ex) { Debug.LogException(ex); }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch)
        {
            if (c.IsDestroyed || c.Started) continue;
            if (!c.EnabledCalled) { _pendingStart.Add(c); continue; }
            c.Started = true;
            try { c.Start(); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    // ---- components and activation ----

    internal void RegisterComponent(Component c) => _all.Add(c);

    internal void OnComponentAdded(Component c)
    {
        _all.Add(c);
        if (!CanFlush)
        {
            _deferred.Add(c);
            return;
        }
        if (c.gameObject.activeInHierarchy) Activate(c);
    }

    private void FlushDeferred()
    {
        if (_deferred.Count == 0) return;
        var batch = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in batch)
        {
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy) Activate(c);
        }
    }

    private bool IsDeferred(Component c) => !CanFlush && _deferred.Contains(c);

    /// <summary>New components may wake now: no scene is being built (at once or in steps) and no
    /// <see cref="DeferAwake"/> scope is open.</summary>
    private bool CanFlush => _deferDepth == 0 && _building == null && _stepScene == null;

    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c.Flags.Update) _updaters.Add(c);
            if (c.Flags.FixedUpdate) _fixers.Add(c);
            if (c.Flags.LateUpdate) _laters.Add(c);
            try { c.Awake(); } catch (Exception ex) { Debug.LogException(ex); }
            if (c.IsDestroyed || c.gameObject == null || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            if (!c.Started) _pendingStart.Add(c);
            try { c.OnEnable(); } catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); } catch (Exception ex) { Debug.LogException(ex); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || c.gameObject == null || IsDeferred(c)) return;
        if (c.enabled)
        {
            if (c.gameObject.activeInHierarchy) Activate(c);
        }
        else Deactivate(c);
    }

    // Lists for OnHierarchyActiveChanged, kept for the next change (a lamp switching its marks each cycle must not
    // allocate); a stack because an OnEnable may switch other objects while a list is in use.
    private readonly Stack<List<Component>> _activationLists = new();

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        var list = _activationLists.Count > 0 ? _activationLists.Pop() : new List<Component>();
        try
        {
            Collect(go, list, active);
            if (active)
            {
                foreach (var c in list)
                    if (!IsDeferred(c) && c.gameObject.activeInHierarchy) Activate(c);
            }
            else
            {
                foreach (var c in list) Deactivate(c);
                StopRoutinesUnder(go);
            }
        }
        finally
        {
            list.Clear();
            _activationLists.Push(list);
        }
    }

    private void StopRoutinesUnder(GameObject go)
    {
        Coroutines.StopAllOf(go);
        for (int i = 0; i < go.transform.childCount; i++) StopRoutinesUnder(go.transform.GetChild(i).gameObject);
    }

    private static void Collect(GameObject go, List<Component> list, bool onlyActiveSelf)
    {
        // When activating, children whose own flag is off stay asleep.
        if (onlyActiveSelf && !go.activeSelf) return;
        var components = go.ComponentsInternal;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed) list.Add(components[i]);
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, list, onlyActiveSelf);
    }

    // ---- destroying ----

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    internal void DestroyLater(SceneObject obj, float delay) => _delayedDestroys.Add((obj, Time.time + delay));

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.time;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].due <= now)
            {
                var o = _delayedDestroys[i].obj;
                _delayedDestroys.RemoveAt(i);
                if (o is not null && !o.IsDestroyed) QueueDestroy(o);
            }
        }
    }

    private void ProcessDestroys()
    {
        if (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (_compact)
        {
            _compact = false;
            _all.RemoveAll(static c => c.IsDestroyed);
            _updaters.RemoveAll(static c => c.IsDestroyed);
            _fixers.RemoveAll(static c => c.IsDestroyed);
            _laters.RemoveAll(static c => c.IsDestroyed);
            _pendingStart.RemoveAll(static c => c.IsDestroyed);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        _compact = true;
        if (obj is GameObject go)
        {
            var comps = new List<Component>();
            Collect(go, comps, false);
            foreach (var c in comps) Deactivate(c);
            StopRoutinesUnder(go);
            foreach (var c in comps)
            {
                if (c.Awoken && !(c is Transform))
                {
                    try { c.OnDestroy(); } catch (Exception ex) { Debug.LogException(ex); }
                }
            }
            var t = go.transform;
            if (t.parent != null) { t.parent.RemoveChildInternal(t); t.ClearParentInternal(); }
            else go.scene?.RemoveRoot(go);
            MarkTreeDestroyed(go);
        }
        else if (obj is Component comp)
        {
            if (comp is Transform) return;
            Deactivate(comp);
            Coroutines.StopAll(comp);
            if (comp.Awoken)
            {
                try { comp.OnDestroy(); } catch (Exception ex) { Debug.LogException(ex); }
            }
            comp.IsDestroyed = true;
            comp.gameObject?.RemoveComponentInternal(comp);
        }
    }

    private static void MarkTreeDestroyed(GameObject go)
    {
        foreach (var c in go.ComponentsInternal) c.IsDestroyed = true;
        go.IsDestroyed = true;
        for (int i = 0; i < go.transform.childCount; i++) MarkTreeDestroyed(go.transform.GetChild(i).gameObject);
    }

    internal void KeepAcrossLoads(GameObject root)
    {
        if (root.scene == _kept) return;
        root.scene?.RemoveRoot(root);
        _kept.AddRoot(root);
    }

    // ---- scenes ----

    internal Scene SceneForNewObject()
    {
        if (_building != null) return _building;
        if (_active != null) return _active;
        var s = new Scene("Untitled", -1) { isLoaded = true };
        _loaded.Add(s);
        _active = s;
        return s;
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            var roots = _loaded[i].Roots;
            for (int j = 0; j < roots.Count; j++) if (!roots[j].IsDestroyed) yield return roots[j];
        }
        var kept = _kept.Roots;
        for (int j = 0; j < kept.Count; j++) if (!kept[j].IsDestroyed) yield return kept[j];
    }

    internal AsyncOperation RequestLoad(string name, LoadSceneMode mode)
    {
        var op = new AsyncOperation();
        if (!SceneRegistry.Contains(name))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it is not registered.");
            op.isDone = true;
            return op;
        }
        _requests.Add((name, mode, false, op));
        return op;
    }

    internal AsyncOperation RequestUnload(string name)
    {
        var op = new AsyncOperation();
        if (string.IsNullOrEmpty(name) || (!_loaded.Exists(s => s.name == name) && !_requests.Exists(r => r.name == name && !r.unload)))
        {
            Debug.LogWarning($"Scene '{name}' is not loaded; nothing to unload.");
            op.isDone = true;
            return op;
        }
        _requests.Add((name, LoadSceneMode.Additive, true, op));
        return op;
    }

    internal bool HasPendingRequest(string name) => _requests.Exists(r => r.name == name);

    internal bool SetActive(Scene s)
    {
        if (s == null || !_loaded.Contains(s)) return false;
        var old = _active;
        _active = s;
        if (old != s) SceneManager.RaiseActiveChanged(old, s);
        return true;
    }

    private void ProcessSceneRequests()
    {
        if (_requests.Count == 0) return;
        int n = _requests.Count;
        int done = 0;
        for (int i = 0; i < n; i++)
        {
            var r = _requests[i];
            if (!r.unload && !r.op.allowSceneActivation)
            {
                r.op.progress = 0.9f;
                break; // later requests wait behind this one, in order
            }
            done++;
            if (r.unload) Unload(r.name);
            else Load(r.name, r.mode);
            r.op.isDone = true;
        }
        _requests.RemoveRange(0, done);
        if (done > 0) _loadedLastFrame = true;
    }

    private void UnloadScene(Scene s)
    {
        foreach (var m in _modules) Guard(m, mm => mm.OnSceneUnloading(s));
        foreach (var root in s.Roots.ToArray()) DestroyNow(root);
        s.Roots.Clear();
        s.isLoaded = false;
        _loaded.Remove(s);
        SceneManager.RaiseUnloaded(s);
    }

    private void Unload(string name)
    {
        var s = _loaded.Find(x => x.name == name);
        if (s == null) return;
        UnloadScene(s);
        if (_active == s) _active = _loaded.Count > 0 ? _loaded[0] : null;
        ProcessDestroys();
    }

    private void Load(string name, LoadSceneMode mode)
    {
        var scene = BeginLoad(name, mode);
        var prevBuilding = _building;
        _building = scene;
        Exception failure = null;
        try
        {
            SceneRegistry.BuilderOf(name)?.Invoke(scene);
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        finally
        {
            _building = prevBuilding;
        }
        if (failure != null)
        {
            FailLoad(scene, failure);
            return;
        }
        EndLoad(scene, mode);
    }

    /// <summary>The first half of a load: a whole load takes every open scene down; the new scene is open, empty.</summary>
    private Scene BeginLoad(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) UnloadScene(s);
            _active = null;
            ProcessDestroys();
            Time.s_levelLoadTime = Time.s_time;
            Time.s_levelLoads++;
        }
        var scene = new Scene(name, SceneRegistry.IndexOf(name)) { isLoaded = true };
        _loaded.Add(scene);
        return scene;
    }

    /// <summary>The last half of a load, once the builder is done: the scene's objects wake and the game hears of it.</summary>
    private void EndLoad(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single || _active == null) SetActive(scene);
        if (CanFlush) FlushDeferred();
        SceneManager.RaiseLoaded(scene, mode);
    }

    /// <summary>A builder threw: what it made is taken down before any of it wakes, one line says which scene
    /// and why (the stack goes to the log file only), and the game hears of it through
    /// <see cref="SceneManager.sceneFailed"/>.</summary>
    private void FailLoad(Scene scene, Exception failure)
    {
        UnloadScene(scene); // its components never woke: they go without a call
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[0] : null;
        ProcessDestroys();
        if (CanFlush) FlushDeferred();
        string message = string.Join(' ', (failure.Message ?? "").Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
        Debug.LogError($"Scene '{scene.name}' could not be built: {failure.GetType().Name}: {message}");
        Debug.LogToFile($"Scene '{scene.name}' build failure: {failure}");
        SceneManager.RaiseFailed(scene.name, failure);
    }

    // ---- application events ----

    /// <summary>The window lost or got focus (or the app went to the background).</summary>
    public void SetFocus(bool focused)
    {
        if (Application.isFocused == focused) return;
        Application.isFocused = focused;
        Application.RaiseFocus(focused);
        foreach (var c in _all.ToArray())
        {
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            try
            {
                c.OnApplicationFocus(focused);
                c.OnApplicationPause(!focused);
            }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>Sends the quit messages and unloads everything. Called by <see cref="Run"/> and <see cref="Dispose"/>.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var c in _all.ToArray())
        {
            if (!c.EnabledCalled || c.IsDestroyed) continue;
            try { c.OnApplicationQuit(); } catch (Exception ex) { Debug.LogException(ex); }
        }
        Application.isQuitting = true;
        try { Application.RaiseQuitting(); } catch (Exception ex) { Debug.LogException(ex); }
        foreach (var s in _loaded.ToArray()) UnloadScene(s);
        foreach (var root in _kept.Roots.ToArray()) DestroyNow(root);
        _kept.Roots.Clear();
        Coroutines.Clear();
        Invokes.Clear();
        foreach (var m in _modules) Guard(m, static mm => mm.OnDispose());
    }

    public void Dispose()
    {
        Shutdown();
        try { Backend.Dispose(); } catch (Exception ex) { Debug.LogException(ex); }
        if (Current == this)
        {
            Current = null;
            MainThread.Clear();
            TextMetrics.Current = TextMetrics.Headless;
            TextRaster.Current = null;
            Debug.CloseFile();
            // Every static of the run, the engine's (time, input, scene events, application, rendering
            // registries, ...) and the game's: nothing of this run reaches the next one.
            RunState.ResetAll();
        }
    }
}
