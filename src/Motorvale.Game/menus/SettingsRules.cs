using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Menus;

/// <summary>The steering sensitivity of the current car: the float preference "sensitivity" + "CurrentCar", a whole
/// index into the twelve factors of <see cref="VyxGameConstants.sensitivity"/>. Read and written clamped, so a bad
/// stored value never indexes past the table.</summary>
public static class SteeringSensitivity
{
    public const string KeyPrefix = VyxGameConstants.KEY_SENSITIVITY;
    public const float Default = 3f;

    public static string Key => KeyPrefix + Prefs.GetString(VyxGameConstants.KEY_CURRENTCAR, "");

    /// <summary>The highest index of the factor table.</summary>
    public static int MaxIndex => Math.Max(0, (VyxGameConstants.sensitivity?.Length ?? 12) - 1);

    /// <summary>A stored or slider value as an index: truncated to a whole number, within the table; not a number
    /// reads as <paramref name="fallback"/>.</summary>
    public static int Clamp(float value, float fallback = Default)
    {
        if (!float.IsFinite(value)) value = fallback;
        return Math.Clamp((int)MathF.Truncate(value), 0, MaxIndex);
    }

    /// <summary>The stored value of the current car (default <paramref name="fallback"/>), clamped.</summary>
    public static int Read(float fallback = Default) => Clamp(Prefs.GetFloat(Key, fallback), fallback);

    /// <summary>Stores <paramref name="value"/> for the current car, clamped, puts it in force and saves.</summary>
    public static int Write(float value)
    {
        int v = Clamp(value);
        VyxGameConstants.tiltSensitivity = v;
        Prefs.SetFloat(Key, v);
        Prefs.Save();
        return v;
    }

    /// <summary>Puts the stored value of the current car in force.</summary>
    public static int Load(float fallback = Default) => VyxGameConstants.tiltSensitivity = Read(fallback);
}

/// <summary>The rules of the settings screen apart from the screen: which scheme buttons the stored "drive" and
/// "CurrentControl" select, and the links the share buttons open.</summary>
public static class SettingsRules
{
    public const string DriveKey = VyxGameConstants.KEY_DRIVE;
    /// <summary>"drive": 1 = the steering on the right of the screen, 2 = on the left (the default).</summary>
    public const int DriveFlipped = 1, DriveNormal = 2;

    /// <summary>The control schemes of "CurrentControl".</summary>
    public const int SchemeWheel = 0, SchemeButtons = 1, SchemeTilt = 2;

    /// <summary>Interactable state of the four hand-specific scheme buttons and of the flip toggle when the screen
    /// opens; null means the screen leaves it as it is.</summary>
    public readonly record struct Opening(bool? lhc, bool? rhc, bool? leftButtons, bool? rightButtons, bool? flipped);

    public static Opening OpeningFor(int drive, int control)
    {
        bool normal = drive == DriveNormal;
        if (drive == DriveFlipped || normal)
        {
            bool flipped = !normal;
            return control switch
            {
                SchemeWheel => new Opening(normal, !normal, true, true, flipped),
                SchemeButtons => new Opening(true, true, normal, !normal, flipped),
                SchemeTilt => new Opening(true, true, true, true, flipped),
                _ => new Opening(null, null, null, null, flipped),
            };
        }
        if (drive is 3 or 4) return new Opening(true, true, null, null, null);
        return new Opening(null, null, null, null, null);
    }

    /// <summary>The stored hand: an absent "drive" reads as the normal side.</summary>
    public static int StoredDrive => Prefs.GetInt(DriveKey, DriveNormal);

    // ---- links ----

    /// <summary>Where the maker's pages live.</summary>
    public static string PrivacyUrl = "https://www.motorvale.example/corporate/privacy-policy-mobile.asp";
    public static string ShareServiceUrl = "https://service.motorvale.example/appsharer/index.php";
    public static string MessengerUrl = "https://wa.me/";
    public const string AppId = "motorvale";

    /// <summary>The share service's page for one network ("FB" or "Tweet").</summary>
    public static string ShareServiceLink(string feed)
        => ShareServiceUrl + "?appID=" + Uri.EscapeDataString(AppId) + "&feed=" + Uri.EscapeDataString(feed ?? "") + "&source=desktop";

    /// <summary>The messenger's send link with <paramref name="text"/> as its "text" value, encoded.</summary>
    public static string MessengerLink(string text) => MessengerUrl + "?text=" + Uri.EscapeDataString(text ?? "");

    /// <summary>A mail link with a subject and a body, both encoded.</summary>
    public static string MailLink(string subject, string body)
        => "mailto:?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");

    public static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
