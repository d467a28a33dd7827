/*
 * Gives scene objects their notion of being alive, and the static calls that destroy, copy and
 * search for them. Most of these calls go through Engine.Current: without an engine, destroying
 * does nothing and searching finds nothing, while copying throws. Instantiate hands the work to
 * Cloner, which first copies the whole tree and notes each source object and its copy in a map. It
 * then uses that map to point the copied fields at the new objects, and last runs the after-clone
 * hooks. That order matters, since a field may refer to any object of the tree.
 */
using System.Collections;
using System.Reflection;

namespace Motorvale.Engine;

/// <summary>Base of everything that lives in a scene. A destroyed object compares equal to null and reads as false.</summary>
public abstract class SceneObject
{
    private string _name = "";

    public virtual string name
    {
        get => _name;
        // Null is stored as an empty string, so the backing field never holds null.
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy;

    public static bool IsAlive(SceneObject o) => o is not null && !o.IsDestroyed;

    /// <summary>
    /// Two destroyed objects are equal to each other and to null; a live one equals only itself.
    /// The null tests use "is null", which bypasses this operator; writing == there would make it
    /// call itself.
    /// </summary>
    public static bool operator ==(SceneObject a, SceneObject b)
    {
        bool an = a is null || a.IsDestroyed;
        bool bn = b is null || b.IsDestroyed;
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject a, SceneObject b) => !(a == b);

    public static implicit operator bool(SceneObject o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object obj) => obj is SceneObject o ? this == o : obj is null && IsDestroyed;
    /// <summary>
    /// The hash comes from object identity, so renaming or destroying an object does not change it.
    /// </summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    // ---- statics every component and game object can call ----

    /// <summary>Destroys a game object (with its children) or a component at the end of the frame, or after
    /// <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(SceneObject obj, float delay = 0f)
    {
        // A second Destroy on an object already destroyed is a no-op, as is one on null.
        if (obj is null || obj.IsDestroyed) return;
        var e = Engine.Current;
        if (e == null) return;
        if (obj is Transform) { Debug.LogError("A Transform cannot be destroyed; destroy its game object."); return; }
        // Zero and negative delays both take the end-of-frame queue.
        if (delay > 0f) e.DestroyLater(obj, delay);
        else e.QueueDestroy(obj);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Engine.Current?.DestroyNow(obj);
    }

    /// <summary>
    /// The root of the object's hierarchy is what gets kept, so calling this on a child or a
    /// component keeps the whole tree above and around it.
    /// </summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null || go.IsDestroyed) return;
        Engine.Current?.KeepAcrossLoads(go.transform.root.gameObject);
    }

    public static T Instantiate<T>(T original) where T : SceneObject => Instantiate(original, null, null, null);

    public static T Instantiate<T>(T original, Transform parent) where T : SceneObject => Instantiate(original, null, null, parent);

    /// <summary>
    /// The cast to a nullable position selects the overload below. Without it the call would bind
    /// to this same method and recurse without end.
    /// </summary>
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null)
        where T : SceneObject => Instantiate(original, (System.Numerics.Vector3?)position, rotation, parent);

    public static T Instantiate<T>(T original, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform parent)
        where T : SceneObject
    {
        if (original is null || original.IsDestroyed) throw new ArgumentException("Cannot instantiate a missing object.");
        GameObject src = original as GameObject ?? (original as Component)?.gameObject;
        GameObject clone = Cloner.Clone(src, position, rotation, parent);
        if (original is GameObject) return clone as T;
        // A component: return the matching component of the clone.
        int idx = src.IndexOfComponent((Component)(object)original);
        // CopyTree attaches the copies in the source's component order, so the source's index
        // finds the counterpart.
        return clone.ComponentAt(idx) as T;
    }

    /// <summary>
    /// T may be an interface, since components are matched by a type test. The first match in the
    /// engine's component order wins, and components on inactive objects are passed over unless
    /// asked for.
    /// </summary>
    public static T FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var e = Engine.Current;
        if (e == null) return null;
        foreach (var c in e.AllComponents)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        }
        return null;
    }

    /// <summary>
    /// Gives an empty array, not null, when nothing matches or no engine runs; the array is the
    /// caller's own.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var e = Engine.Current;
        if (e == null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var c in e.AllComponents)
        {
            if (c is T t && !c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        }
        return list.ToArray();
    }

    public static SceneObject FindObjectOfType(Type t, bool includeInactive = false)
    {
        var e = Engine.Current;
        if (e == null) return null;
        foreach (var c in e.AllComponents)
        {
            if (t.IsInstanceOfType(c) && !c.IsDestroyed && (includeInactive || c.gameObject.activeInHierarchy)) return c;
        }
        return null;
    }
}

/// <summary>Deep copy of an object tree with references into the tree remapped.</summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results by component type, filled on first use and guarded by a lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject src, System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform parent)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        // Keys are compared by reference because SceneObject's own equality treats all destroyed
        // objects as the same.
        var map = new Dictionary<SceneObject, SceneObject>(ReferenceEqualityComparer.Instance);
        var created = new List<GameObject>();
        // Until Remap has run, copied fields still point into the source tree, so copying,
        // remapping and the hooks all stay inside this scope.
        using (engine.DeferAwakeScope())
        {
            GameObject root = CopyTree(src, parent, map, created);
            if (parent == null)
            {
                // Without a parent, local pose is world pose, so the source's world values are
                // used: a copy of a nested object appears where its source stands, not at its
                // local offset.
                root.transform.localPosition = position ?? src.transform.position;
                root.transform.localRotation = rotation ?? src.transform.rotation;
                root.transform.localScale = src.transform.lossyScale;
            }
            else
            {
                // A given position or rotation is in world space even under a parent. When
                // omitted, the local pose copied by CopyTree stays.
                if (position.HasValue) root.transform.position = position.Value;
                if (rotation.HasValue) root.transform.rotation = rotation.Value;
            }
            foreach (var kv in map)
            {
                if (kv.Value is Component c && c is not Transform) Remap(c, map);
            }
            // A separate pass, so that a hook finds the other components of the clone already
            // remapped. The root still has the source's name at this point.
            foreach (var kv in map)
            {
                if (kv.Value is Component c && c is not Transform) c.InvokeAfterClone();
            }
            root.name = src.name + "(Clone)";
            return root;
        }
    }

    private static GameObject CopyTree(GameObject src, Transform parent, Dictionary<SceneObject, SceneObject> map, List<GameObject> created)
    {
        var go = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        go.SetActiveSilently(src.activeSelf);
        created.Add(go);
        map[src] = go;
        map[src.transform] = go.transform;
        // The local pose is written right after, so there is no point in preserving the world pose
        // here.
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotation = src.transform.localRotation;
        go.transform.localScale = src.transform.localScale;
        foreach (var c in src.ComponentsInternal)
        {
            // The new game object already has its own transform, which was mapped above.
            if (c is Transform || c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            go.AttachClonedComponent(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            CopyTree(src.transform.GetChild(i).gameObject, go.transform, map, created);
        }
        return go;
    }

    /// <summary>
    /// Private fields of a base class are not returned when reflecting on the derived type, so each
    /// level is read by itself. For A : B : Component the result is A's fields, then B's; the walk
    /// stops before Component, whose own fields are left out.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (Type k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
            {
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            }
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    private static void Remap(Component c, Dictionary<SceneObject, SceneObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            if (f.IsInitOnly && !typeof(SceneObject).IsAssignableFrom(f.FieldType)) { }
            // Fields marked NonSerialized do not carry over: a count of 5 becomes 0 and a
            // reference becomes null. Readonly ones keep the copied value.
            if (f.IsDefined(typeof(NonSerializedAttribute), false))
            {
                if (!f.IsInitOnly) f.SetValue(c, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                continue;
            }
            object v = f.GetValue(c);
            if (v == null) continue;
            if (v is SceneObject so)
            {
                // A reference to something outside the copied tree is not in the map and stays, so
                // source and clone share that object.
                if (map.TryGetValue(so, out var m)) f.SetValue(c, m);
            }
            else if (v is Array arr)
            {
                // The shallow copy shares its array with the source, so the clone gets one of its
                // own. With A inside the tree and B outside, [A, B] becomes [A', B].
                var copy = (Array)arr.Clone();
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType.GetElementType()))
                {
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is SceneObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                if (!f.IsInitOnly) f.SetValue(c, copy);
            }
            else if (v is IList list && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // Lists are rebuilt in the same way, element by element. Values of other kinds,
                // such as dictionaries, stay as the shallow copy left them.
                var copy = (IList)Activator.CreateInstance(v.GetType());
                foreach (var e in list)
                    copy.Add(e is SceneObject so2 && map.TryGetValue(so2, out var m) ? m : e);
                if (!f.IsInitOnly) f.SetValue(c, copy);
            }
        }
    }
}
