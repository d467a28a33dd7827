using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>The frame the store's overlays share: their own canvas, a titled card and its close (or back) button.</summary>
public static class StoreKit
{
    /// <summary>A canvas named <paramref name="name"/> + "Canvas" with the card <paramref name="name"/> + "Popup";
    /// the close button sits at the top right, or as a back arrow at the top left when <paramref name="back"/>.</summary>
    public static (Canvas canvas, Image card) Overlay(string name, int order, string titleKey, Vector2 size, string closeName, Action close, bool back = false)
    {
        var canvas = Ui.Canvas(name + "Canvas", order);
        var card = Ui.Popup(canvas, name + "Popup", Localization.Get(titleKey), size);
        // The header stays clear of the banner's strip at every window shape.
        card.gameObject.AddComponent<FitBelowBanner>().designSize = size;
        Ui.RoundButton(card, closeName, glyph: back ? "\u25C0" : "\u2715", style: ButtonStyle.Neutral, diameter: 64)
            .Corner(back ? UiAnchor.TopLeft : UiAnchor.TopRight, new Vector2(back ? 12 : -12, -12), new Vector2(64, 64))
            .OnClick(() => close());
        return (canvas, card);
    }
}
