using System.Collections;

namespace Motorvale.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public int rootCount => _roots.Count;
    public bool IsValid() => isLoaded;

    public GameObject[] GetRootGameObjects() => _roots.Where(r => !r.IsDestroyed).ToArray();
    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.transform.SetSceneRecursive(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => $"Scene {name} ({buildIndex})";
}

/// <summary>A request carried out later (scene loads, unloads); coroutines can wait on it.</summary>
public class AsyncOperation
{
    private bool _isDone;

    public bool isDone
    {
        get => _isDone;
        internal set
        {
            if (_isDone || !value) return;
            _isDone = true;
            progress = 1f;
            completed?.Invoke(this);
        }
    }

    public float progress { get; internal set; }
    /// <summary>Why the operation did not do all it was asked (null when it did).</summary>
    public string error { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }
    public event Action<AsyncOperation> completed;

    /// <summary>An operation that is already done (for stand-ins that finish at once).</summary>
    public static AsyncOperation Done()
    {
        var op = new AsyncOperation();
        op.isDone = true;
        return op;
    }

    /// <summary>Marks the operation finished from outside the engine (downloads and other stand-ins).</summary>
    public void Complete() => isDone = true;
    public void SetProgress(float p) => progress = Mathf.Clamp01(p);
}

/// <summary>The table of scenes the game can load by name or build index.</summary>
public static class SceneRegistry
{
    private static readonly List<(string name, Func<Scene, IEnumerable> steps)> s_scenes = new();

    public static void Register(string name, Action<Scene> build) => RegisterSteps(name, OneStep(build));

    /// <summary>Registers a scene whose builder yields between its parts: a load made in steps
    /// (<see cref="SceneManager.LoadScenesInSteps"/>) builds one part after another over several frames; every other
    /// load runs all parts at once.</summary>
    public static void RegisterSteps(string name, Func<Scene, IEnumerable> buildInSteps)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.");
        int i = s_scenes.FindIndex(s => s.name == name);
        if (i >= 0) s_scenes[i] = (name, buildInSteps);
        else s_scenes.Add((name, buildInSteps));
    }

    /// <summary>Registers a scene at a fixed build index (the start-up scene is 0).</summary>
    public static void Register(string name, Action<Scene> build, int buildIndex)
    {
        int existing = s_scenes.FindIndex(s => s.name == name);
        if (existing >= 0) s_scenes.RemoveAt(existing);
        buildIndex = Math.Clamp(buildIndex, 0, s_scenes.Count);
        s_scenes.Insert(buildIndex, (name, OneStep(build)));
    }

    private static Func<Scene, IEnumerable> OneStep(Action<Scene> build) => build == null ? null : scene => Once(build, scene);

    private static IEnumerable Once(Action<Scene> build, Scene scene)
    {
        build(scene);
        yield break;
    }

    public static bool Contains(string name) => s_scenes.Exists(s => s.name == name);
    public static int IndexOf(string name) => s_scenes.FindIndex(s => s.name == name);
    public static string NameAt(int index) => index >= 0 && index < s_scenes.Count ? s_scenes[index].name : null;
    public static int Count => s_scenes.Count;
    public static IEnumerable<string> Names => s_scenes.Select(s => s.name);

    /// <summary>The builder of a scene, all its parts in one go.</summary>
    internal static Action<Scene> BuilderOf(string name)
    {
        var steps = StepsOf(name);
        if (steps == null) return null;
        return scene =>
        {
            foreach (var _ in steps(scene)) { }
        };
    }

    internal static Func<Scene, IEnumerable> StepsOf(string name) => s_scenes.Find(s => s.name == name).steps;

    public static void Clear() => s_scenes.Clear();
}

/// <summary>Loads and unloads scenes by name. Requests made during a frame are carried out at its end, in order.</summary>
public static class SceneManager
{
    public static event Action<Scene, LoadSceneMode> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;
    public static event Action<Scene, Scene> activeSceneChanged;
    /// <summary>A scene's builder threw: the scene was taken down again (it never counts as loaded). Gets the
    /// scene's name and the error.</summary>
    public static event Action<string, Exception> sceneFailed;

    internal static void RaiseLoaded(Scene s, LoadSceneMode m) => sceneLoaded?.Invoke(s, m);
    internal static void RaiseUnloaded(Scene s) => sceneUnloaded?.Invoke(s);
    internal static void RaiseActiveChanged(Scene a, Scene b) => activeSceneChanged?.Invoke(a, b);

    internal static void RaiseFailed(string name, Exception failure)
    {
        try { sceneFailed?.Invoke(name, failure); }
        catch (Exception ex) { Debug.LogException(ex); }
    }

    private static Engine E => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => E.RequestLoad(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => E.RequestLoad(NameOrThrow(buildIndex), mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => E.RequestLoad(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => E.RequestLoad(NameOrThrow(buildIndex), mode);
    /// <summary>
    /// Loads <paramref name="scenes"/> in order, as the same calls to <see cref="LoadScene(string, LoadSceneMode)"/>
    /// would, but spread over frames behind <paramref name="curtain"/> (a loading screen's root object, or null):
    /// from the end of this frame on, each frame builds a part of a scene (see <see cref="SceneRegistry.RegisterSteps"/>)
    /// and is drawn, with nothing of the game running meanwhile (no Start, Update or physics), then the modules make
    /// ready what the first frame would (see <see cref="EngineModule.OnLoadWarmUp"/>), the curtain goes and the
    /// next frame is the scenes' first. The end state is the one of the loads made at once. The operation ends with
    /// <see cref="AsyncOperation.error"/> set when a scene failed to build or another load cut in (the rest of the
    /// scenes are then left out).
    /// </summary>
    public static AsyncOperation LoadScenesInSteps(GameObject curtain, params (string name, LoadSceneMode mode)[] scenes) =>
        E.RequestSteps(curtain, scenes);

    /// <summary>True while a load made in steps is under way.</summary>
    public static bool isLoadingInSteps => Engine.Current?.IsLoadingInSteps ?? false;

    public static AsyncOperation UnloadSceneAsync(string name) => E.RequestUnload(name);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => E.RequestUnload(scene?.name);

    private static string NameOrThrow(int index) =>
        SceneRegistry.NameAt(index) ?? throw new ArgumentException($"No scene at build index {index}.");

    public static Scene GetActiveScene() => E.ActiveScene;
    public static bool SetActiveScene(Scene s) => E.SetActive(s);
    public static int sceneCount => E.LoadedScenes.Count;
    public static Scene GetSceneAt(int i) => E.LoadedScenes[i];
    public static Scene GetSceneByName(string name) => E.LoadedScenes.FirstOrDefault(s => s.name == name) ?? new Scene(name, SceneRegistry.IndexOf(name));
    public static bool IsLoaded(string name) => E.LoadedScenes.Any(s => s.name == name);

    /// <summary>True when a load or unload of that scene is waiting for the end of the frame.</summary>
    public static bool IsPending(string name) => E.HasPendingRequest(name);

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    internal static void ResetRunState()
    {
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        sceneFailed = null;
    }
}
