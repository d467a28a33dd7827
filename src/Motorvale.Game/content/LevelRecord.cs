using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Motorvale.Engine;

namespace Motorvale.Game.Content;

/// <summary>A level as data: which scene it is, where the car starts, the targets in order, and what the level adds
/// to the town (props and rule triggers). One JSON file per level in assets/levels/; adding a file adds a level.</summary>
public sealed class LevelRecord
{
    /// <summary>The level scene's name, e.g. "Level_1_1".</summary>
    public string scene { get; set; } = "";
    /// <summary>"PEDAGON", "CHALLENGES", "NIGHT", "FREE" or "SEASONS".</summary>
    public string mode { get; set; } = "PEDAGON";
    public int thisLevelNumber { get; set; }
    public int nextLevelNumber { get; set; }
    public Pose start { get; set; } = new();
    public List<Target> targets { get; set; } = new();
    public int totalNoOfRules { get; set; }
    public bool traffic { get; set; }
    public bool hasTimer { get; set; }
    public bool isTimetrial { get; set; }
    public int maxTimeInSeconds { get; set; } = 120;
    public bool isFirstLevel { get; set; }
    public bool hasInstructor { get; set; } = true;
    /// <summary>Localisation key of the display's first text.</summary>
    public string startupText { get; set; } = "";
    public List<IntroPage> introPages { get; set; } = new();
    public List<Placed> props { get; set; } = new();
    public List<Placed> triggers { get; set; } = new();

    public sealed class Pose
    {
        public float[] position { get; set; } = { 0, 0, 0 };
        /// <summary>Degrees about the vertical axis; 0 faces +Z, 90 faces +X.</summary>
        public float heading { get; set; }

        [JsonIgnore] public Vector3 Position => Vec(position);
        [JsonIgnore] public Quaternion Rotation => Q.Euler(0, heading, 0);
    }

    public sealed class Target
    {
        /// <summary>"bay" (park in a marked bay), "checkpoint" (drive through), "reverseBay" (park backwards).</summary>
        public string kind { get; set; } = "bay";
        /// <summary>A bay of the town's car parks as "Lot name:row:index", instead of an explicit pose.</summary>
        public string bay { get; set; } = "";
        public float[] position { get; set; }
        public float heading { get; set; }
        public float[] size { get; set; }
        /// <summary>Localisation key shown when this target is reached.</summary>
        public string message { get; set; } = "";
    }

    public sealed class IntroPage
    {
        public string title { get; set; } = "";
        public string text { get; set; } = "";
        /// <summary>Name of a built-in picture (a sign or an instructor pose).</summary>
        public string image { get; set; } = "";
    }

    /// <summary>A prop or trigger placed by the level: a kind, a pose, a size and free parameters.</summary>
    public sealed class Placed
    {
        public string kind { get; set; } = "";
        public string name { get; set; } = "";
        public float[] position { get; set; } = { 0, 0, 0 };
        public float heading { get; set; }
        public float[] size { get; set; }
        public Dictionary<string, JsonElement> @params { get; set; } = new();

        [JsonIgnore] public Vector3 Position => Vec(position);
        public Vector3 Size(Vector3 fallback) => size is { Length: 3 } ? Vec(size) : fallback;

        public float Float(string key, float fallback = 0f) =>
            @params != null && @params.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) ? f : fallback;

        public int Int(string key, int fallback = 0) =>
            @params != null && @params.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

        public string String(string key, string fallback = "") =>
            @params != null && @params.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : fallback;

        public bool Bool(string key, bool fallback = false) =>
            @params != null && @params.TryGetValue(key, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : fallback;
    }

    public static Vector3 Vec(float[] a) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>Where a target stands: its explicit pose, or the pose of the named bay of the town.</summary>
    public bool TryResolve(Target t, CityMap city, out Vector3 position, out float heading)
    {
        if (!string.IsNullOrEmpty(t.bay))
        {
            var parts = t.bay.Split(':');
            if (parts.Length == 3 && int.TryParse(parts[1], out int row) && int.TryParse(parts[2], out int idx) &&
                city != null && city.TryGetBay(parts[0], row, idx, out var bay))
            {
                position = bay.Center;
                heading = t.kind == "reverseBay" ? (bay.Heading + 180f) % 360f : bay.Heading;
                return true;
            }
            position = default;
            heading = 0;
            return false;
        }
        position = Vec(t.position);
        heading = t.heading;
        return t.position is { Length: >= 3 };
    }

    public string Validate()
    {
        if (string.IsNullOrWhiteSpace(scene)) return "no scene name";
        if (scene.IndexOfAny(new[] { '/', '\\', ':' }) >= 0 || scene.Contains("..")) return "the scene name must be a plain name";
        if (start?.position is not { Length: 3 }) return "the start needs a position [x, y, z]";
        if (Numbers.Problem(start.position, 3, Numbers.MaxCoordinate) is string pos) return $"start.position {pos}";
        if (!Numbers.Sane(start.heading)) return $"start.heading {start.heading} is not a usable angle";
        targets ??= new();
        bool free = string.Equals(mode, "FREE", StringComparison.OrdinalIgnoreCase);
        if (targets.Count == 0 && !free) return "a level needs at least one target (only a free drive has none)";
        if (totalNoOfRules < 0) return "totalNoOfRules cannot be negative";
        if (maxTimeInSeconds < 0) return "maxTimeInSeconds cannot be negative";
        for (int i = 0; i < targets.Count; i++)
            if (TargetProblem(targets[i]) is string why) return $"targets[{i}]{why}";
        introPages ??= new();
        for (int i = 0; i < introPages.Count; i++)
            if (introPages[i] == null) return $"introPages[{i}] is empty (null)";
        props ??= new();
        for (int i = 0; i < props.Count; i++)
            if (PlacedKinds.Problem(PlacedKinds.PropList, i, props[i]) is string why) return why;
        triggers ??= new();
        for (int i = 0; i < triggers.Count; i++)
            if (PlacedKinds.Problem(PlacedKinds.TriggerList, i, triggers[i]) is string why) return why;
        return null;
    }

    static string TargetProblem(Target t)
    {
        if (t == null) return " is empty (null)";
        if (t.position != null && Numbers.Problem(t.position, 3, Numbers.MaxCoordinate) is string pos) return $".position {pos}";
        if (t.size != null && Numbers.Problem(t.size, 3, Numbers.MaxCoordinate) is string size) return $".size {size}";
        if (!Numbers.Sane(t.heading)) return $".heading {t.heading} is not a usable angle";
        return null;
    }

    /// <summary>Reads and checks a level record; null (with a log line naming <paramref name="origin"/>) when it
    /// cannot be played.</summary>
    public static LevelRecord Parse(string json, string origin = "level")
    {
        var r = Parse(json, out string problem);
        if (r == null) Debug.LogError($"Level record {origin}: {problem}");
        return r;
    }

    /// <summary>Reads and checks a level record; null with the first problem in <paramref name="problem"/>.</summary>
    public static LevelRecord Parse(string json, out string problem) =>
        ContentJson.Read<LevelRecord>(json, x => x.Validate(), out problem);
}

/// <summary>All level records of the game, read once from assets/levels/*.json.</summary>
public static class LevelRecords
{
    private static Dictionary<string, LevelRecord> s_byScene;

    public static IReadOnlyDictionary<string, LevelRecord> All => s_byScene ??= LoadAll(Path.Combine(Application.assetsPath, "levels"));

    public static LevelRecord Get(string scene) => scene != null && All.TryGetValue(scene, out var r) ? r : null;

    public static bool Exists(string scene) => Get(scene) != null;

    public static Dictionary<string, LevelRecord> LoadAll(string folder)
    {
        var map = new Dictionary<string, LevelRecord>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return map;
        foreach (var file in Directory.GetFiles(folder, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException ex) { Debug.LogError($"Level record {file}: {ex.Message}"); continue; }
            var r = LevelRecord.Parse(text, Path.GetFileName(file));
            if (r == null) continue;
            if (map.ContainsKey(r.scene)) Debug.LogWarning($"Level record {file}: a second record for {r.scene} is ignored");
            else map[r.scene] = r;
        }
        return map;
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => s_byScene = null;
}
