/*
 * Gives behaviours their callbacks and forwards their requests to the game object and the running
 * engine. BindTo ties an instance to its game object and stores which per-frame methods its type
 * overrides; Engine.Activate reads that to pick the update lists, so binding has to come before
 * activation. Engine moves the Awoken, Started and EnabledCalled flags through the lifecycle,
 * while this class only clears them on a clone. Coroutines and delayed calls go to the runners of
 * Engine.Current, with the component passed along as their owner.
 */
using System.Collections;
using Motorvale.Engine.Physics;

namespace Motorvale.Engine;

/// <summary>Behaviour attached to a game object. Override the lifecycle methods you need; the engine calls them
/// in the usual order: Awake, OnEnable, Start (before the first Update), then every frame FixedUpdate (per fixed step),
/// Update and LateUpdate; OnDisable and OnDestroy at the end.</summary>
public abstract class Component : SceneObject
{
    private bool _enabled = true;
    /// <summary>
    /// Set just before Awake is called, so Awake runs once even if it throws; OnDestroy is skipped
    /// for a component that never got this far.
    /// </summary>
    internal bool Awoken;
    /// <summary>
    /// Set just before Start is called. The frame loop skips Update, FixedUpdate and LateUpdate
    /// until it is true.
    /// </summary>
    internal bool Started;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal LifecycleFlags Flags;

    public GameObject gameObject { get; private set; }
    public Transform transform => gameObject?.transform;

    /// <summary>
    /// The name belongs to the game object, so setting it here renames the object for its other
    /// components too. While unbound, reads give an empty string and writes are dropped.
    /// </summary>
    public override string name
    {
        get => gameObject?.name ?? "";
        set { if (gameObject != null) gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject?.tag ?? "Untagged";
        set { if (gameObject != null) gameObject.tag = value; }
    }

    internal void BindTo(GameObject go)
    {
        gameObject = go;
        Flags = LifecycleFlags.For(GetType());
    }

    /// <summary>Turns the component's per-frame calls on or off (runs OnEnable / OnDisable).</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The engine runs OnEnable or OnDisable only if the object's state allows it. On an
            // inactive object or one whose waking is deferred, just the field changes, and a later
            // activation reads it.
            Engine.Current?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>
    /// Computed from the current state, not from EnabledCalled, so it can already be true inside a
    /// DeferAwake scope, before OnEnable has run.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject != null && gameObject.activeInHierarchy;

    public bool CompareTag(string t) => gameObject != null && gameObject.CompareTag(t);

    // ---- lifecycle (override what you need) ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    /// <summary>
    /// Runs once, from a queue emptied before the fixed steps and again before Update. A component
    /// disabled before its turn stays queued until it is enabled.
    /// </summary>
    public virtual void Start() { }
    public virtual void Update() { }
    /// <summary>
    /// Runs from zero to 12 times in a frame, depending on how much game time has built up.
    /// </summary>
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationPause(bool paused) { }
    public virtual void OnApplicationFocus(bool focused) { }
    public virtual void OnApplicationQuit() { }

    // ---- physics messages ----
    public virtual void OnTriggerEnter(Collider other) { }
    public virtual void OnTriggerStay(Collider other) { }
    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionStay(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Runs on a component made by Instantiate, after its fields were copied and remapped and before
    /// Awake. Reset native handles and registrations here.</summary>
    protected virtual void OnAfterClone() { }

    internal void InvokeAfterClone()
    {
        // The shallow copy brings over the source's flags. Left true, they would make
        // Engine.Activate skip Awake and the update lists, and the clone would never get its own
        // Start.
        Awoken = false;
        Started = false;
        EnabledCalled = false;
        OnAfterClone();
    }

    /// <summary>
    /// Reference fields, gameObject included, still point at the source's objects until they are
    /// remapped.
    /// </summary>
    internal Component CloneShallow() => (Component)MemberwiseClone();

    // ---- component lookups ----
    public T GetComponent<T>() where T : class => gameObject?.GetComponent<T>();
    public Component GetComponent(Type t) => gameObject?.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }
    public T[] GetComponents<T>() where T : class => gameObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject?.GetComponentsInParent<T>(includeInactive) ?? Array.Empty<T>();
    public void SendMessage(string method, object value = null) => gameObject?.SendMessage(method, value);
    public void BroadcastMessage(string method, object value = null) => gameObject?.BroadcastMessage(method, value);

    // ---- coroutines ----

    /// <summary>Runs the routine at once up to its first yield, then resumes it as its yields allow. It stops
    /// when this object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        var e = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        // Only the object's state counts: a disabled component on an active object can still start
        // a routine.
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{name}' is inactive.");
            return null;
        }
        return e.Coroutines.Start(this, routine);
    }

    public Coroutine StartCoroutine(string methodName)
    {
        var mi = MessageCache.Lookup(GetType(), methodName);
        foreach (var m in mi)
            if (m.GetParameters().Length == 0 && typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
                return StartCoroutine((IEnumerator)m.Invoke(this, null));
        Debug.LogError($"Coroutine '{methodName}' was not found on {GetType().Name}.");
        return null;
    }

    public void StopCoroutine(Coroutine c)
    {
        if (c != null) Engine.Current?.Coroutines.Stop(c);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (routine != null) Engine.Current?.Coroutines.Stop(this, routine);
    }

    public void StopAllCoroutines() => Engine.Current?.Coroutines.StopAll(this);

    // ---- delayed calls by name ----
    public void Invoke(string methodName, float time) => Engine.Current?.Invokes.Add(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentException("InvokeRepeating needs a positive repeat rate.", nameof(repeatRate));
        Engine.Current?.Invokes.Add(this, methodName, time, repeatRate);
    }

    /// <summary>
    /// A null method name stands for all of this component's delayed calls.
    /// </summary>
    public void CancelInvoke() => Engine.Current?.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Engine.Current?.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Engine.Current?.Invokes.IsInvoking(this, null) ?? false;
    public bool IsInvoking(string methodName) => Engine.Current?.Invokes.IsInvoking(this, methodName) ?? false;

    public static void print(object message) => Debug.Log(message);
}

/// <summary>Which lifecycle methods a component type overrides, so the loop only calls those.</summary>
internal readonly struct LifecycleFlags
{
    public readonly bool Update, FixedUpdate, LateUpdate;

    private LifecycleFlags(bool u, bool f, bool l) { Update = u; FixedUpdate = f; LateUpdate = l; }

    private static readonly Dictionary<Type, LifecycleFlags> s_cache = new();

    public static LifecycleFlags For(Type t)
    {
        // The cache is static and shared by all engines, so lookup and insertion happen under one
        // lock; reflection runs once per type.
        lock (s_cache)
        {
            if (s_cache.TryGetValue(t, out var f)) return f;
            f = new LifecycleFlags(Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"));
            s_cache[t] = f;
            return f;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        // Asking for the parameterless signature keeps an overload such as Update(int) from making
        // the lookup ambiguous.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        // The declaring type is the most derived class that supplies the method. If A overrides
        // Update and B derives from A without doing so, B yields A, which counts as an override;
        // with no override it yields Component, and the loop leaves the type out.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
