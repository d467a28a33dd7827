/*
 * Keeps the component list, active flag and tag of a scene object, and searches and messages the
 * tree that objects form through their transforms. Construction adds the transform, joins the
 * scene the current engine supplies, then adds the requested components. Changes to components or
 * effective activity are reported to Engine.Current, and with no engine those reports are skipped.
 * Searches and broadcasts recurse through child transforms or climb the parent links. Messages go
 * through a reflection lookup that is cached per type and method name, and a handler that returns
 * an enumerator is started as a coroutine.
 */
using System.Reflection;

namespace Motorvale.Engine;

/// <summary>A thing in a scene: a name, a tag, a transform and a list of components.</summary>
public sealed class GameObject : SceneObject
{
    /// <summary>
    /// The constructor puts the transform in first and later components are appended. This order
    /// decides which match GetComponent returns and the order in which messages arrive.
    /// </summary>
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public GameObject(string name = "GameObject", params Type[] components)
    {
        base.name = name ?? "GameObject";
        // Built by hand because AddComponent answers a request for Transform with this property,
        // so it must be set before the component loop below runs.
        transform = new Transform();
        transform.BindTo(this);
        _components.Add(transform);
        var engine = Engine.Current;
        scene = engine?.SceneForNewObject();
        scene?.AddRoot(this);
        engine?.RegisterComponent(transform);
        if (components != null)
            foreach (var t in components) AddComponent(t);
    }

    public Transform transform { get; }
    public Scene scene { get; internal set; }
    public int layer { get; set; }

    public string tag
    {
        get => _tag;
        // Null and empty both become "Untagged", so the stored tag is never null.
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => _tag == t;

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // One inactive ancestor is enough to return false. The destroyed check after the loop
            // covers this object only.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    internal IReadOnlyList<Component> ComponentsInternal => _components;
    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int i) => i >= 0 && i < _components.Count ? _components[i] : null;
    /// <summary>
    /// Changes the flag without telling the engine, unlike SetActive.
    /// </summary>
    internal void SetActiveSilently(bool v) => _activeSelf = v;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        // Effective activity is sampled before and after the flag changes, and the engine hears
        // only of a real difference. Under an inactive parent, SetActive(true) stores the flag,
        // but both samples are false, so nothing is reported.
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool isActive = activeInHierarchy;
        if (wasActive != isActive) Engine.Current?.OnHierarchyActiveChanged(this, isActive);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {name}.");
        // An object keeps the transform it was built with, so asking for another hands back the
        // existing one.
        if (type == typeof(Transform)) return transform;
        // The true argument also allows a non-public parameterless constructor.
        var c = (Component)Activator.CreateInstance(type, true);
        c.BindTo(this);
        // Listed before its requirements are resolved, which ends cycles: if A requires B and B
        // requires A, adding B finds A already here and stops.
        _components.Add(c);
        foreach (var req in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            foreach (var rt in req.Types)
                if (rt != null && GetComponent(rt) == null) AddComponent(rt);
        }
        // Runs after the loop, so required components that had to be created are announced to the
        // engine before this one, although they sit after it in the list.
        Engine.Current?.OnComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Takes a ready-made instance and does no RequireComponent pass, so the caller must attach
    /// whatever that component depends on.
    /// </summary>
    internal void AttachClonedComponent(Component c)
    {
        c.BindTo(this);
        _components.Add(c);
        Engine.Current?.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    public T GetComponent<T>() where T : class
    {
        // T is only constrained to be a class, so an interface works too. Destroyed components
        // still in the list are passed over.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public Component GetComponent(string typeName)
    {
        // Compares the exact runtime type name, without namespace. A base class name does not
        // match a derived component, unlike the Type overload.
        for (int i = 0; i < _components.Count; i++)
            if (_components[i].GetType().Name == typeName && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth-first: this object, then each child's whole subtree in order. An inactive object hides
    /// its entire subtree unless includeInactive is set.
    /// </summary>
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var r = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// One list is shared by the whole recursion, so results come parent before children.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.CollectInChildren(list, includeInactive);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // Skips this level but keeps climbing, so an active parent of an inactive child is
            // still searched.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            list.AddRange(t.gameObject.GetComponents<T>());
        }
        return list.ToArray();
    }

    // ---- messages ----

    /// <summary>Calls the method of that name (no argument or one) on every component of this object.</summary>
    public void SendMessage(string methodName, object value = null)
    {
        // Copy: a handler may add or remove components.
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            // Checked at call time because an earlier handler may have destroyed a component that
            // is still in the snapshot.
            if (c.IsDestroyed) continue;
            MessageCache.TryInvoke(c, methodName, value);
        }
    }

    public void BroadcastMessage(string methodName, object value = null)
    {
        // Inactive branches are cut off here, whereas SendMessage and SendMessageUpwards do not
        // look at activity.
        if (!activeInHierarchy) return;
        SendMessage(methodName, value);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.BroadcastMessage(methodName, value);
    }

    public void SendMessageUpwards(string methodName, object value = null)
    {
        for (var t = transform; t != null; t = t.parent) t.gameObject.SendMessage(methodName, value);
    }

    // ---- finding ----

    /// <summary>The first active object of that name, or of that path ("a/b/c") from a root.</summary>
    public static GameObject Find(string name)
    {
        var e = Engine.Current;
        if (e == null || string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/'))
        {
            // "/a/b" becomes "a/b", giving root "a" and remainder "b". "/a" has no slash left, so
            // it matches only a root named "a", while plain "a" is searched for at any depth.
            string path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            string rootName = slash < 0 ? path : path[..slash];
            foreach (var root in e.AllRoots())
            {
                if (root.name != rootName || !root.activeInHierarchy) continue;
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                // A failed match moves on to the next root, since several roots may share a name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var root in e.AllRoots())
        {
            var r = FindIn(root, name);
            if (r != null) return r;
        }
        return null;
    }

    private static GameObject FindIn(GameObject go, string name)
    {
        // The object's own flag is enough: the walk starts at the roots and stops at inactive
        // objects, so the ancestors have already passed.
        if (!go._activeSelf) return null;
        if (go.name == name) return go;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var r = FindIn(go.transform.GetChild(i).gameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject FindWithTag(string tag)
    {
        // Collects every match before taking the first, so it costs a full walk of the active
        // tree.
        var list = FindGameObjectsWithTag(tag);
        return list.Length > 0 ? list[0] : null;
    }

    public static GameObject FindGameObjectWithTag(string tag) => FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var e = Engine.Current;
        var list = new List<GameObject>();
        if (e == null) return list.ToArray();
        foreach (var root in e.AllRoots()) CollectTag(root, tag, list);
        return list.ToArray();
    }

    private static void CollectTag(GameObject go, string tag, List<GameObject> list)
    {
        if (!go._activeSelf) return;
        if (go._tag == tag) list.Add(go);
        for (int i = 0; i < go.transform.childCount; i++) CollectTag(go.transform.GetChild(i).gameObject, tag, list);
    }

    /// <summary>A primitive shape with a renderer and collider is added by the rendering/physics layers;
    /// this helper only makes the named object.</summary>
    public override string ToString() => $"{name} (GameObject)";
}

/// <summary>Adds the listed components first when this component is added.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(params Type[] types) => Types = types;
    public Type[] Types { get; }
}

/// <summary>Looks up message methods by name per type, once.</summary>
internal static class MessageCache
{
    /// <summary>
    /// Keyed by runtime type and name. Empty results are stored as well, so a type without the
    /// method is searched once. Access is under the lock on this dictionary.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo[]> s_cache = new();

    public static MethodInfo[] Lookup(Type t, string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue((t, name), out var m)) return m;
            var found = new List<MethodInfo>();
            // Goes from the most derived type upwards, one level at a time, which also reaches
            // private methods of base classes. It stops at the first level with a match, so a
            // derived Hit() hides a base Hit(int).
            for (Type k = t; k != null && k != typeof(object); k = k.BaseType)
            {
                foreach (var mi in k.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name == name && mi.GetParameters().Length <= 1 && !mi.IsGenericMethodDefinition) found.Add(mi);
                }
                if (found.Count > 0) break;
            }
            m = found.ToArray();
            s_cache[(t, name)] = m;
            return m;
        }
    }

    public static bool TryInvoke(object target, string name, object value)
    {
        var methods = Lookup(target.GetType(), name);
        if (methods.Length == 0) return false;
        MethodInfo pick = null;
        foreach (var mi in methods)
        {
            var ps = mi.GetParameters();
            // A one-argument method wins over one with none. Null fits only reference-type
            // parameters, and other values must already be of the parameter's type: sending 5 does
            // not match Hit(float), so Hit() is used if that level declares it, otherwise the
            // result is false.
            if (ps.Length == 1 && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) { pick = mi; break; }
        }
        if (pick == null)
            foreach (var mi in methods)
                if (mi.GetParameters().Length == 0) { pick = mi; break; }
        if (pick == null) return false;
        try
        {
            object result = pick.Invoke(target, pick.GetParameters().Length == 1 ? new[] { value } : null);
            // Lets a handler be written as a coroutine: the enumerator it returns would otherwise
            // never be advanced.
            if (result is System.Collections.IEnumerator routine && target is Component comp) comp.StartCoroutine(routine);
        }
        catch (TargetInvocationException ex)
        {
            // Invoke wraps what the handler threw, so the inner exception is logged. The method
            // still returns true, and SendMessage carries on with the remaining components.
            Debug.LogException(ex.InnerException ?? ex);
        }
        return true;
    }
}
