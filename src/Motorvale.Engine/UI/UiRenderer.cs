/*
 * Turns a canvas into draw commands by a depth-first walk. DrawCanvas seeds it with the root's
 * matrix, rectangle and full opacity, and DrawNode issues a node's own graphics before those of
 * its children. Matrix, rectangle and opacity pass down as arguments, while nested clips sit on a
 * per-thread stack that is pushed and popped in step with the draw list's. Mask and RectMask2D
 * hold no clipping logic: the walk reads them as switches.
 */
using Motorvale.Engine.Rendering;

namespace Motorvale.Engine.UI;

/// <summary>Clips the children of its object to its rectangle (drawing and hit testing). With
/// <see cref="showMaskGraphic"/> off, the object's own graphic is not drawn.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class Mask : Component
{
    public bool showMaskGraphic = true;
}

/// <summary>Clips the children of its object to its rectangle, without needing a graphic.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class RectMask2D : Component { }

/// <summary>Walks a canvas in hierarchy order and collects the draw commands of its graphics.</summary>
internal static class UiRenderer
{
    internal static bool ClipsChildren(GameObject go)
    {
        var m = go.GetComponent<Mask>();
        if (m != null && m.enabled) return true;
        var r = go.GetComponent<RectMask2D>();
        return r != null && r.enabled;
    }

    /// <summary>
    /// Null at first on each thread, so DrawCanvas creates it on use.
    /// </summary>
    [ThreadStatic] private static Stack<Rect> s_clips;

    public static void DrawCanvas(UiDrawList list, Canvas canvas)
    {
        var rt = canvas.rectTransform;
        var clips = s_clips ??= new Stack<Rect>();
        clips.Clear();
        DrawNode(list, rt.transform, canvas.RootMatrix(rt), rt.rect, 1f, canvas, clips);
    }

    private static void DrawNode(UiDrawList list, Transform t, UiMatrix m, Rect rect, float alpha, Canvas canvas, Stack<Rect> clips)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var group = go.GetComponent<CanvasGroup>();
        // Nested groups multiply, 0.5 under 0.5 giving 0.25, unless the group ignores its parents.
        if (group != null && group.enabled)
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        // Drops the whole subtree, so a descendant group with ignoreParentGroups is not reached
        // either.
        if (alpha <= 0.001f) return;

        var mask = go.GetComponent<Mask>();
        bool hideOwn = mask != null && mask.enabled && !mask.showMaskGraphic;
        var paint = new UiPaint(m, rect, alpha, canvas);
        if (!hideOwn)
        {
            var comps = go.ComponentsInternal;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic g || !g.enabled || g.IsDestroyed) continue;
                // Catching here lets the walk go on, so ancestors still pop their clips.
                try { g.OnPopulate(list, paint); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }

        bool clip = ClipsChildren(go);
        if (clip)
        {
            var r = m.TransformRect(rect);
            // The top entry already includes the outer clips, so one intersection is enough.
            if (clips.Count > 0) r = Rect.Intersect(r, clips.Peek());
            clips.Push(r);
            list.PushClip(r);
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var ct = t.GetChild(i);
            var crt = ct.gameObject.GetComponent<RectTransform>();
            if (crt != null) DrawNode(list, ct, m * crt.LocalMatrix(rect), crt.RectIn(rect.size), alpha, canvas, clips);
            else DrawNode(list, ct, m, rect, alpha, canvas, clips);
        }
        if (clip)
        {
            clips.Pop();
            list.PopClip();
        }
    }
}
