using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>The strip at the top of the window that the banner ad may cover: screens keep their content below it.</summary>
public static class BannerStrip
{
    /// <summary>Height of the strip in reference units of a canvas that blends width and height (the banner's own).</summary>
    public const float Height = 90f;
}

/// <summary>
/// Keeps a panel of a fixed design size inside the part of its canvas below the banner strip, at any window shape
/// from 4:3 to 21:9: the panel is centred in that area and scaled down (never up) until it fits with the margin.
/// </summary>
public class FitBelowBanner : Component
{
    public Vector2 designSize = new(1080, 600);
    public float margin = 12f;

    public override void Start() => Apply();
    public override void LateUpdate() => Apply();

    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        var canvas = GetComponentInParent<Canvas>();
        if (rt == null || canvas == null) return;
        var size = canvas.size;
        float availW = size.X - margin * 2, availH = size.Y - BannerStrip.Height - margin * 2;
        float scale = Fit(availW, availH, designSize);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = designSize;
        rt.anchoredPosition = new Vector2(0, -BannerStrip.Height * 0.5f);
        rt.localScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The scale that fits <paramref name="design"/> into the area (at most 1).</summary>
    public static float Fit(float availW, float availH, Vector2 design)
    {
        if (design.X <= 0 || design.Y <= 0 || availW <= 0 || availH <= 0) return 1f;
        return MathF.Min(1f, MathF.Min(availW / design.X, availH / design.Y));
    }
}
