using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Typed access to the preference store in the forms the game uses: booleans as 1 / 0 (true only for 1),
/// a default when the key is absent (never written by a read), and a setter that saves the store at once unless
/// told not to.</summary>
public static class Pref
{
    static int _deferDepth;
    static bool _savePending;

    /// <summary>Within the returned scope the saving setters only write (every write reaches the store at once);
    /// the store is saved once when the scope ends. Used where dozens of settings are written in one go.</summary>
    public static IDisposable DeferSaves()
    {
        _deferDepth++;
        return new Scope();
    }

    sealed class Scope : IDisposable
    {
        bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--_deferDepth == 0 && _savePending)
            {
                _savePending = false;
                Prefs.Save();
            }
        }
    }

    static void Save()
    {
        if (_deferDepth > 0) _savePending = true;
        else Prefs.Save();
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        _deferDepth = 0;
        _savePending = false;
        s_reportedOutOfRange.Clear();
    }

    static readonly HashSet<string> s_reportedOutOfRange = new(StringComparer.Ordinal);

    /// <summary>A stored int read back within [<paramref name="min"/>, <paramref name="max"/>]: a value outside is
    /// clamped, and the key is named in the log (once a run), since something other than the game wrote it.</summary>
    public static int IntIn(string key, int min, int max, int def)
    {
        int v = Prefs.GetInt(key, def);
        if (v >= min && v <= max) return v;
        int clamped = Math.Clamp(v, min, max);
        if (s_reportedOutOfRange.Add(key))
            Debug.LogWarning($"Preferences: \"{key}\" holds {v}, outside {min}..{max}; {clamped} is used");
        return clamped;
    }

    public static int Int(string key, int def) => Prefs.GetInt(key, def);
    public static float Float(string key, float def) => Prefs.GetFloat(key, def);
    public static string Str(string key, string def) => Prefs.GetString(key, def);
    public static bool Bool(string key, bool def) => Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : def;

    public static void SetInt(string key, int value, bool save = true) { Prefs.SetInt(key, value); if (save) Save(); }
    public static void SetFloat(string key, float value, bool save = true) { Prefs.SetFloat(key, value); if (save) Save(); }
    public static void SetStr(string key, string value, bool save = true) { Prefs.SetString(key, value ?? ""); if (save) Save(); }
    public static void SetBool(string key, bool value, bool save = true) { Prefs.SetInt(key, value ? 1 : 0); if (save) Save(); }

    /// <summary>A stored bool array, or <paramref name="size"/> entries of <paramref name="def"/> when absent.</summary>
    public static bool[] BoolArray(string key, int size, bool def = false)
        => Prefs.HasKey(key) ? Prefs.GetBoolArray(key) : Enumerable.Repeat(def, size).ToArray();

    public static int[] IntArray(string key, int size, int def = 0)
        => Prefs.HasKey(key) ? Prefs.GetIntArray(key) : Enumerable.Repeat(def, size).ToArray();

    public static void SetBoolArray(string key, bool[] value, bool save = true) { Prefs.SetBoolArray(key, value ?? Array.Empty<bool>()); if (save) Save(); }
    public static void SetIntArray(string key, int[] value, bool save = true) { Prefs.SetIntArray(key, value ?? Array.Empty<int>()); if (save) Save(); }
}
