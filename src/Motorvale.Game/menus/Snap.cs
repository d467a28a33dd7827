/*
 * Eases a scrolled panel towards the nearest snap point. Update feeds Step the pointer state; a
 * release picks the target, and later frames move towards it until the pointer is held again.
 * Before the first release index is -1 and nothing moves, unless it is set from outside.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>Makes a horizontally scrolled panel come to rest at the nearest of a few snap points when the
/// pointer is lifted.</summary>
public class Snap : Component
{
    public RectTransform scroller;
    public List<float> snapPoints = new();
    public float snapSpeed = 10f;
    public List<float> distances = new();
    public int index = -1;
    public float toSnapPoint;

    public override void Start()
    {
        distances = new List<float>(new float[snapPoints.Count]);
        VyxGameConstants.DebugLog("Snap fromScreen : " + GameConstants.fromScreen);
        VyxGameConstants.DebugLog("Snap themeNumber : " + GameConstants.themeNumber);
    }

    static bool PointerReleased() =>
        Input.GetMouseButtonUp(0) || Input.touches.Any(t => t.phase == TouchPhase.Ended);

    static bool PointerHeld() =>
        Input.GetMouseButton(0) || Input.touches.Any(t => t.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary);

    public override void Update() => Step(Time.deltaTime, PointerReleased(), PointerHeld());

    /// <summary>One frame of snapping, with the pointer state of that frame.</summary>
    public void Step(float dt, bool released, bool held)
    {
        if (scroller == null) return;
        float x = scroller.anchoredPosition.X;
        if (released && snapPoints.Count > 0)
        {
            while (distances.Count < snapPoints.Count) distances.Add(0f);
            for (int i = 0; i < snapPoints.Count; i++) distances[i] = MathF.Abs(x - snapPoints[i]);
            float min = distances.Take(snapPoints.Count).Min();
            // Exact comparison works because min comes from this same list. On a tie the later
            // point wins: x 50 between 0 and 100 gives index 1.
            for (int i = 0; i < snapPoints.Count; i++) if (distances[i] == min) index = i;
        }
        if (index < 0 || index >= snapPoints.Count) return;
        toSnapPoint = snapPoints[index];
        if (held) return;
        // The share of the remaining gap covered this frame: speed 10 at 0.02 s gives 0.2. The
        // clamp prevents overshooting on long frames.
        float k = Mathf.Clamp01(snapSpeed * dt);
        var p = scroller.anchoredPosition;
        scroller.anchoredPosition = new Vector2(p.X + (toSnapPoint - p.X) * k, p.Y);
    }
}
