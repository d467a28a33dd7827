using System.Numerics;
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Runs the UI: lays out the canvases and turns pointers into UI events at the start of each frame,
/// and draws every canvas (by sorting order, each in hierarchy order) into the UI draw list.
/// The mouse is pointer 0; touches keep their finger ids, so several controls can be held at once.</summary>
public sealed class UISystem : EngineModule
{
    private readonly List<Canvas> _canvases = new();
    private int _registrations;
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<int> _seen = new();
    private readonly List<int> _gone = new();
    private readonly Queue<PendingTap> _taps = new();
    private readonly Dictionary<int, (Vector2 pos, bool down)> _scripted = new();
    private readonly List<(int id, Vector2 pos, bool down)> _samples = new();
    private PendingTap _activeTap;
    private int _nextTapId = 1000;

    /// <summary>Pixels a pointer has to travel before a drag starts.</summary>
    public float dragThreshold = 10f;

    /// <summary>The control with keyboard focus (an input field being edited), or null.</summary>
    public GameObject selectedObject { get; private set; }

    /// <summary>The UI module of the running engine (added on first use).</summary>
    public static UISystem Instance => Engine.Current?.GetOrAddModule<UISystem>();

    /// <summary>The UI module if the running engine has one (never adds it).</summary>
    public static UISystem Existing => Engine.Current?.GetModule<UISystem>();

    /// <summary>Screen size in pixels.</summary>
    public static Vector2 ScreenSize => new(Screen.width, Screen.height);

    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public bool down;
        public bool seenBefore;
    }

    private sealed class PendingTap
    {
        public int id;
        public GameObject target;
        public Vector2 pos;
        public int stage; // 0 = press next frame, 1 = release next frame
    }

    // ---------------------------------------------------------------- canvases

    internal void RegisterCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = ++_registrations;
        _canvases.Add(c);
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    private readonly List<Canvas> _roots = new();
    private static readonly IComparer<Canvas> s_comparer = Comparer<Canvas>.Create((x, y) =>
        x.sortingOrder != y.sortingOrder ? x.sortingOrder.CompareTo(y.sortingOrder) : x.RegistrationOrder.CompareTo(y.RegistrationOrder));

    /// <summary>Root canvases in drawing order (bottom first). The list is refreshed on every read.</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            _roots.Clear();
            foreach (var c in _canvases)
                if (c && c.isActiveAndEnabled && c.rectTransform != null && c.rectTransform.parentRect == null) _roots.Add(c);
            if (_roots.Count > 1) _roots.Sort(s_comparer);
            return _roots;
        }
    }

    // ---------------------------------------------------------------- frame

    private readonly List<Canvas> _frameRoots = new(), _drawRoots = new();

    public override void OnFrameStart()
    {
        _frameRoots.Clear();
        _frameRoots.AddRange(canvases);
        var roots = _frameRoots;
        UiLayout.Run(roots);
        GatherPointers();
        _seen.Clear();
        foreach (var (id, pos, down) in _samples)
        {
            _seen.Add(id);
            Process(id, pos, down, roots);
        }
        // A pointer that vanished without a release (a touch the device dropped) is released where it was.
        _gone.Clear();
        _gone.AddRange(_pointers.Keys);
        foreach (var id in _gone)
        {
            if (_seen.Contains(id)) continue;
            var st = _pointers[id];
            if (st.down) Process(id, st.data.position, false, roots);
            if (st.data.pointerEnter != null) SetEnter(st.data, null);
            _pointers.Remove(id);
        }
        float wheel = Input.mouseScrollDelta;
        if (wheel != 0) Scroll(wheel, roots);
    }

    // Apart from OnFrameStart: the closure it needs would otherwise be made on every frame, scrolled or not.
    private void Scroll(float wheel, List<Canvas> roots)
    {
        if (!_pointers.TryGetValue(0, out var mouse)) return;
        var hit = Raycast(mouse.data.position, roots);
        var h = FindHandler<IScrollHandler>(hit);
        if (h != null) foreach (var c in Handlers<IScrollHandler>(h)) Safe(() => c.OnScroll(mouse.data, wheel));
    }

    public override void OnBuildUi(UiDrawList list)
    {
        _drawRoots.Clear();
        _drawRoots.AddRange(canvases);
        UiLayout.Run(_drawRoots);
        for (int i = 0; i < _drawRoots.Count; i++)
            if (_drawRoots[i]) UiRenderer.DrawCanvas(list, _drawRoots[i]);
    }

    public override void OnSceneUnloading(Scene scene)
    {
        foreach (var st in _pointers.Values)
        {
            var d = st.data;
            if (d.pointerPress != null && d.pointerPress.scene == scene) d.pointerPress = null;
            if (d.pointerDrag != null && d.pointerDrag.scene == scene) { d.pointerDrag = null; d.dragging = false; }
            if (d.pointerEnter != null && d.pointerEnter.scene == scene) d.pointerEnter = null;
        }
        if (selectedObject != null && selectedObject.scene == scene) selectedObject = null;
    }

    public override void OnDispose()
    {
        _canvases.Clear();
        _pointers.Clear();
        _taps.Clear();
        _scripted.Clear();
        _activeTap = null;
        selectedObject = null;
    }

    private void GatherPointers()
    {
        _samples.Clear();
        // Input reports the held mouse as touch 0 and real touches after it; a released touch shows once as Ended.
        bool touch0 = false;
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            bool down = t.phase != TouchPhase.Ended && t.phase != TouchPhase.Canceled;
            if (t.fingerId == 0) touch0 = true;
            _samples.Add((t.fingerId, t.position, down));
        }
        // The mouse hovering without a button still moves pointer 0 (for enter / exit).
        if (!touch0) _samples.Add((0, Input.mousePosition, false));

        if (_scripted.Count > 0) foreach (var kv in _scripted.ToArray())
        {
            _samples.Add((kv.Key, kv.Value.pos, kv.Value.down));
            if (!kv.Value.down) _scripted.Remove(kv.Key);
        }

        if (_activeTap == null && _taps.Count > 0) _activeTap = _taps.Dequeue();
        if (_activeTap != null)
        {
            var tap = _activeTap;
            if (tap.stage == 0)
            {
                // Aim at where the element is now (it may have moved since the tap was asked for).
                if (tap.target) tap.pos = tap.target.GetComponent<RectTransform>()?.screenCenter ?? tap.pos;
                _samples.Add((tap.id, tap.pos, true));
                tap.stage = 1;
            }
            else
            {
                _samples.Add((tap.id, tap.pos, false));
                _activeTap = null;
            }
        }
    }

    // ---------------------------------------------------------------- pointer events

    private void Process(int id, Vector2 pos, bool down, IReadOnlyList<Canvas> roots)
    {
        if (!_pointers.TryGetValue(id, out var st))
        {
            if (!down && id != 0) return; // a release we never saw pressed
            st = new PointerState();
            st.data.pointerId = id;
            st.data.position = pos;
            _pointers[id] = st;
        }
        var d = st.data;
        d.Reset();
        d.delta = st.seenBefore ? pos - d.position : Vector2.Zero;
        d.position = pos;
        st.seenBefore = true;

        var hit = Raycast(pos, roots);
        d.pointerCurrentRaycast = hit;
        bool isMouse = id == 0;
        if (isMouse || down || st.down) SetEnter(d, hit);

        if (down && !st.down)
        {
            st.down = true;
            d.pressPosition = pos;
            d.delta = Vector2.Zero;
            d.eligibleForClick = true;
            d.dragging = false;
            d.useDragThreshold = true;
            d.rawPointerPress = hit;
            var press = ExecuteHierarchy<IPointerDownHandler>(hit, d, static (h, e) => h.OnPointerDown(e));
            press ??= FindHandler<IPointerClickHandler>(hit);
            d.pointerPress = press;
            d.pointerDrag = FindHandler<IDragHandler>(hit);
            if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
            // Pressing anywhere else ends text editing.
            if (selectedObject != null && (hit == null || !hit.transform.IsChildOf(selectedObject.transform))) Select(null);
        }
        else if (down && st.down)
        {
            if (d.pointerDrag != null)
            {
                float moved = Vector2.Distance(pos, d.pressPosition);
                if (!d.dragging && (d.useDragThreshold ? moved >= dragThreshold : moved > 0))
                {
                    Execute<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
                    d.dragging = true;
                    if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
                    {
                        Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                        d.eligibleForClick = false;
                        d.pointerPress = null;
                    }
                }
                if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag != null) Execute<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag(e));
            }
        }
        else if (!down && st.down)
        {
            st.down = false;
            var press = d.pointerPress;
            if (press != null) Execute<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
            var clickTarget = FindHandler<IPointerClickHandler>(hit);
            if (press != null && press == clickTarget && d.eligibleForClick)
            {
                d.clickCount++;
                Execute<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
            }
            if (d.pointerDrag != null && d.dragging) Execute<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag(e));
            d.pointerPress = null;
            d.pointerDrag = null;
            d.dragging = false;
            d.eligibleForClick = false;
            if (!isMouse) SetEnter(d, null);
        }
    }

    private void SetEnter(PointerEventData d, GameObject hit)
    {
        var old = d.pointerEnter;
        if (old == hit) return;
        // Exit the objects above the old one that are not above the new one, enter the reverse.
        var newChain = new HashSet<Transform>();
        for (var t = hit?.transform; t != null; t = t.parent) newChain.Add(t);
        var oldChain = new HashSet<Transform>();
        for (var t = old != null && old ? old.transform : null; t != null; t = t.parent)
        {
            oldChain.Add(t);
            if (!newChain.Contains(t)) Execute<IPointerExitHandler>(t.gameObject, d, static (h, e) => h.OnPointerExit(e));
        }
        d.pointerEnter = hit;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (!oldChain.Contains(t)) Execute<IPointerEnterHandler>(t.gameObject, d, static (h, e) => h.OnPointerEnter(e));
    }

    private static void Safe(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static IEnumerable<T> Handlers<T>(GameObject go) where T : class
    {
        foreach (var c in go.GetComponents<Component>())
            if (c is T h && c.isActiveAndEnabled) yield return h;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.GetComponents<Component>())
            if (c is T && c.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with an active handler of type T.</summary>
    public static GameObject FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start != null && start ? start.transform : null; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    private static GameObject ExecuteHierarchy<T>(GameObject start, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var go = FindHandler<T>(start);
        if (go != null) Execute(go, d, call);
        return go;
    }

    private static readonly Stack<List<Component>> s_buffers = new();

    /// <summary>Calls every active handler of type T on the object (a handler may itself cause events, so the
    /// handler list is taken first from a small pool).</summary>
    private static void Execute<T>(GameObject go, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        if (go == null || !go) return;
        var buf = s_buffers.Count > 0 ? s_buffers.Pop() : new List<Component>(4);
        try
        {
            var comps = go.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) buf.Add(comps[i]);
            for (int i = 0; i < buf.Count; i++)
            {
                try { call(buf[i] as T, d); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            buf.Clear();
            s_buffers.Push(buf);
        }
    }

    // ---------------------------------------------------------------- hit testing

    /// <summary>The topmost object under a screen point whose graphic takes raycasts, or null.</summary>
    public GameObject Raycast(Vector2 screenPoint) => Raycast(screenPoint, canvases);

    private static GameObject Raycast(Vector2 p, IReadOnlyList<Canvas> roots)
    {
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var c = roots[i];
            var rt = c.rectTransform;
            var hit = RaycastNode(rt.transform, c.RootMatrix(rt), rt.rect, p, false);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject RaycastNode(Transform t, UiMatrix m, Rect rect, Vector2 p, bool passThrough)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return null;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.enabled)
        {
            if (group.ignoreParentGroups) passThrough = !group.blocksRaycasts;
            else if (!group.blocksRaycasts) passThrough = true;
        }
        bool inside = false, insideKnown = false;
        if (UiRenderer.ClipsChildren(go))
        {
            inside = Inside(m, rect, p); insideKnown = true;
            if (!inside) return null;
        }
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var ct = t.GetChild(i);
            var crt = ct.gameObject.GetComponent<RectTransform>();
            GameObject hit = crt != null
                ? RaycastNode(ct, m * crt.LocalMatrix(rect), crt.RectIn(rect.size), p, passThrough)
                : RaycastNode(ct, m, rect, p, passThrough);
            if (hit != null) return hit;
        }
        if (passThrough) return null;
        var comps = go.ComponentsInternal;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic c || !c.enabled || !c.raycastTarget || c.IsDestroyed) continue;
            if (!insideKnown) { inside = Inside(m, rect, p); insideKnown = true; }
            if (inside && c.IsRaycastLocationValid(p)) return go;
        }
        return null;
    }

    private static bool Inside(UiMatrix m, Rect r, Vector2 p)
    {
        if (!m.TryInvert(out var inv)) return false;
        var l = inv.TransformPoint(p);
        return l.X >= r.xMin && l.X <= r.xMax && l.Y >= r.yMin && l.Y <= r.yMax;
    }

    /// <summary>True when a pointer (any pointer when -1) is over a UI element that takes raycasts.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        foreach (var kv in _pointers)
            if ((pointerId < 0 || kv.Key == pointerId) && kv.Value.data.pointerCurrentRaycast != null) return true;
        return false;
    }

    /// <summary>The pointers the UI is tracking (mouse, touches and scripted ones).</summary>
    public IEnumerable<PointerEventData> pointers => _pointers.Values.Select(s => s.data);

    // ---------------------------------------------------------------- focus

    /// <summary>Gives keyboard focus to an object (an input field), or takes it away with null.</summary>
    public void Select(GameObject go)
    {
        if (selectedObject == go) return;
        var old = selectedObject;
        selectedObject = go;
        if (old != null && old) foreach (var h in Handlers<ISelectHandler>(old).ToArray()) Safe(() => h.OnDeselect());
        if (go != null) foreach (var h in Handlers<ISelectHandler>(go).ToArray()) Safe(() => h.OnSelect());
    }

    // ---------------------------------------------------------------- scripted input

    /// <summary>Taps an element: presses at its centre on the next frame and releases on the frame after,
    /// through the real hit test (a covered element is not pressed; whatever covers it is). Several taps run
    /// one after another. Returns false when no active element has that name.</summary>
    public static bool Tap(string objectName)
    {
        var go = FindByName(objectName);
        if (go == null) { Debug.LogWarning($"Tap: no active UI element named '{objectName}'."); return false; }
        return Tap(go);
    }

    public static bool Tap(GameObject go)
    {
        var ui = Instance;
        if (ui == null || go == null || !go || !go.activeInHierarchy) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return false;
        ui._taps.Enqueue(new PendingTap { id = ui._nextTapId++, target = go, pos = rt.screenCenter });
        return true;
    }

    /// <summary>Taps a screen point (pixels, origin top-left) over the next two frames.</summary>
    public static void TapAt(Vector2 screenPoint)
    {
        var ui = Instance;
        ui?._taps.Enqueue(new PendingTap { id = ui._nextTapId++, pos = screenPoint });
    }

    /// <summary>True while scripted taps are still waiting or running.</summary>
    public bool tapsPending => _activeTap != null || _taps.Count > 0;

    /// <summary>Holds, moves or releases a scripted pointer (ids from 2000 up keep clear of real touches).
    /// The state holds from the next frame until changed; a release is delivered once.</summary>
    public void SetScriptedPointer(int id, Vector2 screenPoint, bool down) => _scripted[id] = (screenPoint, down);

    /// <summary>Finds an active UI element by name (or by a path ending such as "Panel/Play") on the canvases,
    /// topmost canvas first.</summary>
    public static GameObject FindByName(string name, bool includeInactive = false)
    {
        var ui = Instance;
        if (ui == null || string.IsNullOrEmpty(name)) return null;
        var roots = includeInactive ? ui._canvases.Where(c => c).ToList() : ui.canvases.ToList(); // a copy: callers may add canvases
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            var found = FindIn(roots[i].transform, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    private static GameObject FindIn(Transform t, string name, bool includeInactive)
    {
        if (!includeInactive && !t.gameObject.activeSelf) return null;
        if (Matches(t, name)) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindIn(t.GetChild(i), name, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    private static bool Matches(Transform t, string path)
    {
        var parts = path.Split('/');
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.gameObject.name != parts[i]) return false;
            t = t.parent;
        }
        return true;
    }
}

/// <summary>Told when an object gains or loses keyboard focus.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
    void OnDeselect();
}
