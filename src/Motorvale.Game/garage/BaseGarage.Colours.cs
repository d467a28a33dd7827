using System.Globalization;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Garage;

/// <summary>The garage's colours: the five swatches of the shown car with their locks, and the colour panel of the
/// free colour (hue slider and palette), locked until its videos are watched or it is bought for coins.</summary>
public sealed partial class BaseGarage
{
    public GameObject ColorButtonParent, ColorSliderPurchase, freeColourLock;
    public Image[] colourSwatches = Array.Empty<Image>();
    public GameObject[] swatchLocks = Array.Empty<GameObject>(), swatchRings = Array.Empty<GameObject>();
    public Slider ColorSlider;
    public ColourPicker cPicker;
    public Text freeColourVideosLabel, freeColourPriceLabel;

    public bool ColourPanelOpen => ColorSliderPurchase != null && ColorSliderPurchase.activeSelf;

    string ShownName => currentSelectedCarProperties._CarName;
    Cars ShownModel => ShownName == null ? null : ShownCars(ShownName);

    /// <summary>Swatches, their locks and the mark of the chosen slot, by the shown car's colour option.</summary>
    void UpdateColourWidgets()
    {
        var model = ShownModel;
        string option = model == null ? "NO_COLOR" : VehicleCatalogue.ColorOption(ShownName) ?? "ALL_COLOR";
        if (ColorButtonParent != null) ColorButtonParent.SetActive(option != "NO_COLOR");
        if (option == "NO_COLOR") { CloseColourPanel(); return; }
        // Each swatch shows the paint its slot puts on the model (a package car brings its own first paint).
        var paints = model.myMaterials;
        int chosen = CarColours.ChosenSlot(ShownName);
        for (int k = 0; k < colourSwatches.Length; k++)
        {
            bool shown = option == "ALL_COLOR" || k == CarColours.FreeSlot;
            colourSwatches[k].transform.parent.gameObject.SetActive(shown);
            if (k < CarColours.FreeSlot && k < paints.Length && paints[k] != null) colourSwatches[k].color = new Color(paints[k].color.r, paints[k].color.g, paints[k].color.b, 1f);
            if (k < swatchLocks.Length) swatchLocks[k].SetActive(!CarColours.IsSlotOpen(ShownName, k));
            if (k < swatchRings.Length) swatchRings[k].SetActive(k == chosen);
        }
        if (option == "COLOR_SLIDER" && !ColourPanelOpen) OpenColourPanel();
        if (ColourPanelOpen) UpdateColourPanel();
    }

    /// <summary>A swatch (slots 0 to 3) or the free-colour button (4).</summary>
    public void ColorButton_MultipleColor_func(int slot)
    {
        var model = ShownModel;
        if (model == null || slot < 0 || slot >= CarColours.Slots) return;
        if (slot == CarColours.FreeSlot)
        {
            if (CarColours.IsSlotOpen(ShownName, slot)) CarColours.ChooseSlot(model, slot);
            OpenColourPanel();
        }
        else if (!CarColours.IsSlotOpen(ShownName, slot))
        {
            WatchVideoToUnlockColor(slot);
            return;
        }
        else
        {
            CloseColourPanel();
            CarColours.ChooseSlot(model, slot);
        }
        GarageEvents.SelectColour(ShownName, CarNo, slot);
        UpdateColourWidgets();
    }

    public void OpenColourPanel()
    {
        if (ColorSliderPurchase == null || ShownModel == null) return;
        ColorSliderPurchase.SetActive(true);
        if (ColorSlider != null) ColorSlider.SetValueWithoutNotify(CarColours.SliderValue(ShownName));
        UpdateColourPanel();
    }

    void UpdateColourPanel()
    {
        var car = currentSelectedCarProperties;
        bool open = car._CarName != null && CarColours.IsSlotOpen(car._CarName, CarColours.FreeSlot);
        if (freeColourLock != null) freeColourLock.SetActive(!open);
        if (open || car._CarName == null) return;
        int videos = CarColours.FreeColourVideosLeft(car);
        if (freeColourVideosLabel != null)
        {
            freeColourVideosLabel.transform.parent.gameObject.SetActive(videos > 0);
            freeColourVideosLabel.text = VideosText(videos);
        }
        if (freeColourPriceLabel != null)
            freeColourPriceLabel.text = Localization.Format("Garage.Buy", VyxGameConstants.colorsliderunlock_coins.ToString("N0", CultureInfo.InvariantCulture));
    }

    /// <summary>Closes the colour panel; the car goes back to its kept colour.</summary>
    public void CloseColourPanel()
    {
        if (!ColourPanelOpen) return;
        ColorSliderPurchase.SetActive(false);
        CarColours.PaintStored(ShownModel);
    }

    /// <summary>The close button of the panel (a car painted only on the panel shows its kept colour again).</summary>
    public void CloseColourPanelButton()
    {
        CloseColourPanel();
        UpdateColourWidgets();
        if (VehicleCatalogue.ColorOption(ShownName) == "COLOR_SLIDER") ColorSliderPurchase?.SetActive(false);
    }

    bool FreeColourOpen => ShownName != null && CarColours.IsSlotOpen(ShownName, CarColours.FreeSlot);

    public void ColorSliderValueChange(float v)
    {
        if (!FreeColourOpen) return;
        CarColours.ApplyFreeColour(ShownModel, CarColours.SliderColour(v));
        CarColours.StoreSliderValue(ShownName, v);
        UpdateColourWidgets();
    }

    public void PickerColourChanged(Color c)
    {
        if (!FreeColourOpen) return;
        CarColours.ApplyFreeColour(ShownModel, c);
        UpdateColourWidgets();
    }

    /// <summary>Buys the free colour of the shown car for coins.</summary>
    public void ColorSliderPurchaseButton()
    {
        if (ShownName == null) return;
        if (CarColours.BuyFreeColour(ShownModel, ShownName) == CarColours.PanelPurchase.NotEnoughCoins)
        {
            SetMessage("Garage.Colour.NotEnoughCoins");
            return;
        }
        UpdateColourWidgets();
    }

    public void FreeColourVideoButton() => WatchVideoToUnlockColor(CarColours.FreeSlot);
}
