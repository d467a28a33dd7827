using System.Globalization;

namespace Motorvale.Game.Platform;

/// <summary>One analytics parameter: a name and a text, a 64-bit integer or a double.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string Name;
    public readonly object Value;

    public AnalyticsParameter(string name, string value) { Name = name ?? ""; Value = value ?? ""; }
    public AnalyticsParameter(string name, long value) { Name = name ?? ""; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name ?? ""; Value = value; }

    public override string ToString() => Name + "=" + Convert.ToString(Value, CultureInfo.InvariantCulture);
}
