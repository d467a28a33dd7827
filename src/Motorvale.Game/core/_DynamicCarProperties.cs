/*
 * Holds a car's identity, look and unlock terms; the garage reads a default value, whose _CarName
 * is null, as no car shown.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>One car of the catalogue (a plain value record; the catalogue's lists hand out copies).</summary>
[Serializable]
public struct _DynamicCarProperties
{
    /// <summary>
    /// Key for the saved choice, package lookups and display text, so renaming a car breaks those
    /// links.
    /// </summary>
    public string _CarName;
    public string _CarAssetName;
    public int _CarNumbInGarage;
    public int _Health;
    public int _Speed;
    public string _CarType;
    public string _ColorOption;
    public Color32 _PalleteColor_1;
    public Color32 _PalleteColor_2;
    public Color32 _PalleteColor_3;
    public Color32 _PalleteColor_4;
    public int _SelectedColor;
    public bool _IsCarUnlocked;
    public bool _UnlockByCoin;
    public bool _UnlockByAds;
    public int _CoinValue;
    /// <summary>
    /// When false, the garage builds the model at once; when true, its package must be stored
    /// first.
    /// </summary>
    public bool _IsAssetBundle;
    public string _CarCategory;
    public int _AdsValue;
    public int _UnlockColorSliderByAdsValue;
    public bool _TestDriveByAds;
    public int _TestDriveByAdsValue;

    public override string ToString() => $"{_CarName} #{_CarNumbInGarage} ({_CarCategory})";
}
