using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>The badge on the menus' garage buttons: shown on the first three garage visits, and while a new car waits
/// in the garage.</summary>
public sealed class GarageBlip : Component
{
    public static bool Shows => VyxGameConstants.GarageBlipShow || GameConstants.ShowNewxCarBlip;

    public override void Start() => gameObject.SetActive(Shows);

    /// <summary>Puts the badge on the top-right corner of a garage button.</summary>
    public static GarageBlip Attach(Button button)
    {
        if (button == null) return null;
        var dot = Ui.Panel(button, "GarageBlip", Color.FromHex("#E53935"), 15, true);
        dot.raycastTarget = false;
        dot.At(UiAnchor.TopRight, new Vector2(-6, -6), new Vector2(30, 30));
        var mark = Ui.Label(dot, "Mark", "!", 22, Color.white, TextAlign.MiddleCenter, true);
        mark.raycastTarget = false;
        mark.Fill();
        return dot.gameObject.AddComponent<GarageBlip>();
    }
}

/// <summary>A category word that selects its category in the open garage when tapped.</summary>
public sealed class CategoryButton : Component
{
    public string CarCategory = "";
    /// <summary>The scroller position the word stands for (the garage glides the scroller there).</summary>
    public int Offset;

    public void SelectCategory()
    {
        var g = BaseGarage._inst;
        if ((SceneObject)g == null) return;
        g.ScrollBy(Offset);
    }
}

/// <summary>The showroom's colours: one of a few looks, drawn when the garage opens (the back wall and its light
/// strips change together).</summary>
public static class GarageColors
{
    public static readonly (Color wall, Color strip)[] Looks =
    {
        (Color.FromHex("#1A2233"), new Color(0.7f, 0.8f, 1f)),
        (Color.FromHex("#231A33"), new Color(0.95f, 0.7f, 1f)),
        (Color.FromHex("#1A2B2A"), new Color(0.65f, 1f, 0.85f)),
    };

    public static (Color wall, Color strip) Draw(Random rng) => Looks[rng.Next(Looks.Length)];
}
