using System.Globalization;

namespace Motorvale.Game.Core;

/// <summary>Version texts compared part by part, as numbers: "1.10" is newer than "1.9".</summary>
public static class VersionText
{
    /// <summary>The parts of a version text ("2.10.1" → 2, 10, 1); null when it is not one.</summary>
    public static int[] Parts(string version)
    {
        if (string.IsNullOrWhiteSpace(version)) return null;
        var parts = version.Trim().Split('.');
        if (parts.Length > 4) return null;
        var result = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out result[i])) return null;
        return result;
    }

    /// <summary>True when <paramref name="candidate"/> is a later version than <paramref name="current"/>; a text
    /// that is not a version is never newer. Missing parts count as 0 ("2.1" equals "2.1.0").</summary>
    public static bool IsNewer(string candidate, string current)
    {
        var a = Parts(candidate);
        var b = Parts(current);
        if (a == null || b == null) return false;
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return false;
    }

    /// <summary>The update popup shows at most three times, while a newer version than the running one exists.</summary>
    public static bool UpdatePopupDue(string latest, string running, int timesShown) => timesShown <= 2 && IsNewer(latest, running);
}
