/*
 * Wraps the text of one configuration value and parses it anew on each reading, independent of the
 * machine's culture. The TryGet methods report whether the text fits the type, while the value
 * properties turn a failure into 0 or false, so a caller that must tell "0" from bad text needs
 * the TryGet form.
 */
using System.Globalization;

namespace Motorvale.Game.Platform;

/// <summary>One remote-configuration value as the client holds it (text), with its readings.</summary>
public readonly struct ConfigValue
{
    public enum ValueSource { Static, Default, Remote }

    public readonly string StringValue;
    public readonly ValueSource Source;

    public ConfigValue(string value, ValueSource source) { StringValue = value ?? ""; Source = source; }

    public bool TryGetLong(out long v)
    {
        // Tried first because a double cannot hold every long exactly; the fallback also accepts
        // "1e3" as 1000 but refuses "45.5".
        if (long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)) return true;
        // A whole number written with a fraction part ("45.0") still reads as that number.
        if (double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) &&
            double.IsFinite(d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue)
        {
            v = (long)d;
            return true;
        }
        v = 0;
        return false;
    }

    public bool TryGetDouble(out double v)
        => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && double.IsFinite(v);

    /// <summary>
    /// Ignores case and outer spaces; empty text is a valid false here, though it fails as a
    /// number.
    /// </summary>
    public bool TryGetBool(out bool v)
    {
        switch (StringValue.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": v = true; return true;
            case "false": case "0": case "no": case "off": case "": v = false; return true;
            default: v = false; return false;
        }
    }

    public long LongValue => TryGetLong(out long v) ? v : 0;
    public double DoubleValue => TryGetDouble(out double v) ? v : 0;
    public bool BooleanValue => TryGetBool(out bool v) && v;
}
