using System.Numerics;

namespace Motorvale.Engine.UI;

/// <summary>Screen-point helpers for rect transforms (screen points are pixels, origin top-left).</summary>
public static class RectTransformUtility
{
    /// <summary>Converts a screen point into the element's local space (origin at its pivot, y up).
    /// The camera argument is accepted for familiarity and ignored: canvases draw straight to the screen.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, object camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        return rect != null && rect.ScreenPointToLocal(screenPoint, out localPoint);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, object camera = null) =>
        rect != null && rect.ContainsScreenPoint(screenPoint);

    /// <summary>Where an element's pivot is on screen.</summary>
    public static Vector2 WorldToScreenPoint(RectTransform rect) => rect?.screenPosition ?? Vector2.Zero;
}

/// <summary>Runs the layout pass now (it otherwise runs at the start of the frame and before drawing), so code
/// that just filled a list can read the sizes at once.</summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var c = rect?.canvas;
        if (c != null) UiLayout.Run(new[] { c });
    }

    public static void ForceUpdateCanvases()
    {
        var ui = UISystem.Existing;
        if (ui != null) UiLayout.Run(ui.canvases.ToArray());
    }
}
