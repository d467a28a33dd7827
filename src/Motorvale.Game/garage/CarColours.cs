using Motorvale.Engine;

namespace Motorvale.Game.Garage;

/// <summary>
/// The five colour slots of a car: slot 0 is free, slots 1 to 3 open with one video each, slot 4 is a free colour
/// chosen on the colour panel, opened by videos or bought for coins. The chosen slot and the free colour are kept per
/// car and painted by the car model wherever it is shown.
/// </summary>
public static class CarColours
{
    public const int Slots = 5;
    public const int FreeSlot = 4;
    public const float SliderMax = 5f;
    const string KEY_SLIDER_SUFFIX = "ColoSliderVal";

    public enum PanelPurchase { Bought, NotEnoughCoins, AlreadyOpen }

    public static bool IsSlotOpen(string carName, int slot) =>
        slot == 0 || (slot > 0 && slot < Slots && Pref.Bool(carName + VyxGameConstants.KEY_ISCOLORUNLOCKED + slot, false));

    public static void OpenSlot(string carName, int slot)
    {
        if (slot <= 0 || slot >= Slots) return;
        Pref.SetBool(carName + VyxGameConstants.KEY_ISCOLORUNLOCKED + slot, true);
    }

    /// <summary>Videos still owed before the free colour opens for this car.</summary>
    public static int FreeColourVideosLeft(_DynamicCarProperties car) =>
        Pref.Int(car._CarName + "_colorSpectrumUnlockedCount_", car._UnlockColorSliderByAdsValue);

    public static int ChosenSlot(string carName) => Math.Clamp(Prefs.GetInt(Cars.KEY_CURRENTCOLOROF + carName, 0), 0, Slots - 1);

    public static float SliderValue(string carName) => Math.Clamp(Prefs.GetFloat(carName + KEY_SLIDER_SUFFIX, 0f), 0f, SliderMax);

    public static Color StoredFreeColour(string carName) => new(
        Prefs.GetFloat(Cars.KEY_COLORCODEOF5THMAT_RED + carName, 0f),
        Prefs.GetFloat(Cars.KEY_COLORCODEOF5THMAT_GREEN + carName, 0f),
        Prefs.GetFloat(Cars.KEY_COLORCODEOF5THMAT_BLUE + carName, 0f), 1f);

    const string KEY_COLOURS_MIGRATED = "CarColor_UpdatedTo1_2";

    /// <summary>Once, for a player updating from a version before 2.0: owned cars get slots 1 to 3 (and slot 4 when the
    /// colour panel had been bought), cars not owned go back to slot 0. New players and later versions only mark it done.</summary>
    public static void MigrateOldColours()
    {
        float from = Pref.Float(VyxGameConstants.KEY_OLDAPPVERSIONFOR2_1, VyxGameConstants.ApplicationVersion);
        if (from >= 2.0f || VyxGameConstants.isNewUser)
        {
            if (Pref.Int(KEY_COLOURS_MIGRATED, 0) != 1) Pref.SetInt(KEY_COLOURS_MIGRATED, 1);
            return;
        }
        if (Pref.Int(KEY_COLOURS_MIGRATED, 0) != 0) return;
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null) return;
        using (Pref.DeferSaves())
        {
            bool panel = VyxGameConstants.IsColorPickerPurchased;
            foreach (var c in cars)
            {
                bool owned = Pref.Bool(VyxGameConstants.KEY_ISCARUNLOCKED + c._CarName, false);
                if (owned && panel) VyxGameConstants.UnlockCarColorSpectrum(c._CarName);
                if (owned) VyxGameConstants.UnlockCarColors(c._CarName);
                else Pref.SetInt(Cars.KEY_CURRENTCOLOROF + c._CarName, 0);
            }
            Pref.SetInt(KEY_COLOURS_MIGRATED, 1);
        }
    }

    /// <summary>With colours coming with the car (remote setting), every owned car has slots 1 to 3 open.</summary>
    public static void OpenColoursOfOwnedCars()
    {
        if (VyxGameConstants.isUnlockingCarUnlockColors != 1) return;
        var cars = CarDynamicData.carDynamicData?.SortedDynamicCars;
        if (cars == null) return;
        using (Pref.DeferSaves())
            foreach (var c in cars)
                if (GarageRules.IsOwned(c)) VyxGameConstants.UnlockCarColors(c._CarName);
    }

    /// <summary>The hue slider's colour: 0 to 5 runs red, green, blue, red, black and white.</summary>
    public static Color SliderColour(float v)
    {
        v = Math.Clamp(v, 0f, SliderMax);
        if (v <= 1f) return new Color(1f - v, v, 0f);
        if (v <= 2f) return new Color(0f, 2f - v, v - 1f);
        if (v <= 3f) return new Color(v - 2f, 0f, 3f - v);
        if (v <= 4f) return new Color(4f - v, 0f, 0f);
        return new Color(v - 4f, v - 4f, v - 4f);
    }

    /// <summary>A pure hue round the colour wheel: 0 red, 1/6 yellow, 1/3 green, 1/2 cyan, 2/3 blue, 5/6 magenta, 1 red.</summary>
    public static Color Hue(float u)
    {
        float h = (u - MathF.Floor(u)) * 6f;
        float x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0f),
            1 => new Color(x, 1f, 0f),
            2 => new Color(0f, 1f, x),
            3 => new Color(0f, x, 1f),
            4 => new Color(x, 0f, 1f),
            _ => new Color(1f, 0f, x),
        };
    }

    /// <summary>Paints a car model with what is stored for it: its chosen slot, and the free colour on slot 4.</summary>
    public static void PaintStored(Cars car)
    {
        if (car == null) return;
        if (car.myMaterials.Length > FreeSlot && car.myMaterials[FreeSlot] != null)
            car.myMaterials[FreeSlot].color = StoredFreeColour(car.carName);
        car.curVehicleColorTypes = VehicleCatalogue.ColorOption(car.carName) switch
        {
            "COLOR_SLIDER" => Cars.VehicleColorTypes.COLOR_SLIDER,
            "NO_COLOR" => Cars.VehicleColorTypes.NO_COLOR,
            _ => car.curVehicleColorTypes,
        };
        car.SwitchColor(ChosenSlot(car.carName));
    }

    /// <summary>Puts a slot on the car and keeps it as the car's colour.</summary>
    public static void ChooseSlot(Cars car, int slot)
    {
        if (car == null || slot < 0 || slot >= Slots) return;
        car.SwitchColor(slot);
        Pref.SetInt(Cars.KEY_CURRENTCOLOROF + car.carName, slot);
    }

    /// <summary>Paints the free colour on slot 4 and keeps it (only when it differs from what is kept).</summary>
    public static void ApplyFreeColour(Cars car, Color c)
    {
        if (car == null || car.myMaterials.Length <= FreeSlot || car.myMaterials[FreeSlot] == null) return;
        c = new Color(c.r, c.g, c.b, 1f);
        car.myMaterials[FreeSlot].color = c;
        car.SwitchColor(FreeSlot);
        StoreFreeColour(car.carName, c);
    }

    static void StoreFreeColour(string carName, Color c)
    {
        using (Pref.DeferSaves())
        {
            Pref.SetInt(Cars.KEY_CURRENTCOLOROF + carName, FreeSlot);
            Pref.SetFloat(Cars.KEY_COLORCODEOF5THMAT_RED + carName, c.r);
            Pref.SetFloat(Cars.KEY_COLORCODEOF5THMAT_GREEN + carName, c.g);
            Pref.SetFloat(Cars.KEY_COLORCODEOF5THMAT_BLUE + carName, c.b);
        }
    }

    public static void StoreSliderValue(string carName, float v) => Pref.SetFloat(carName + KEY_SLIDER_SUFFIX, Math.Clamp(v, 0f, SliderMax));

    /// <summary>Buys the free colour of a car for coins: the coins are taken, slot 4 of that car opens and the car
    /// takes pure red on it, in one save. The balance is read now and never goes below zero.</summary>
    public static PanelPurchase BuyFreeColour(Cars car, string carName)
    {
        if (IsSlotOpen(carName, FreeSlot)) return PanelPurchase.AlreadyOpen;
        int price = VyxGameConstants.colorsliderunlock_coins;
        int balance = ScoreManager.GetCoinBalance();
        if (price < 0 || balance < price) return PanelPurchase.NotEnoughCoins;
        string coinSource;
        using (Pref.DeferSaves())
        {
            ScoreManager.SetCoinBalance(balance - price);
            coinSource = VyxGameConstants.IsCoinsBought(price);
            VyxGameConstants.IsColorPickerPurchased = true;
            OpenSlot(carName, FreeSlot);
            if (car != null) ApplyFreeColour(car, new Color(1f, 0f, 0f));
            else StoreFreeColour(carName, new Color(1f, 0f, 0f));
        }
        GarageEvents.ColourPanelBought(price, coinSource);
        return PanelPurchase.Bought;
    }

    /// <summary>The reward of a colour video for <paramref name="slot"/> of a car: slots 1 to 3 open at once, slot 4
    /// after its count of videos. Returns whether the slot is open now. The video also counts toward the car's own
    /// unlock.</summary>
    public static bool ColourVideoReward(_DynamicCarProperties car, int slot, int carNo)
    {
        bool open;
        int watched = 1;
        if (slot == FreeSlot)
        {
            int c = FreeColourVideosLeft(car);
            watched = car._UnlockColorSliderByAdsValue - (c - 1);
            if (c <= 0) return IsSlotOpen(car._CarName, FreeSlot);
            using (Pref.DeferSaves())
            {
                Pref.SetInt(car._CarName + "_colorSpectrumUnlockedCount_", c - 1);
                if (c == 1) OpenSlot(car._CarName, FreeSlot);
            }
            open = c == 1;
        }
        else if (slot > 0 && slot < FreeSlot)
        {
            OpenSlot(car._CarName, slot);
            Pref.SetInt(Cars.KEY_CURRENTCOLOROF + car._CarName, slot);
            open = true;
        }
        else return false;
        GarageEvents.ColourVideo(car._CarName, carNo, slot, watched, open);
        CarUnlocks.CountVideoTowardUnlock(car, carNo);
        return open;
    }
}
