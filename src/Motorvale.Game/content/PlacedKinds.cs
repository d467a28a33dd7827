using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Motorvale.Engine;

namespace Motorvale.Game.Content;

public enum ParamType { Int, Float, Bool, String, Numbers }

/// <summary>One parameter a placed kind reads from its record's "params": its name, type, default and, for
/// numbers, the range it accepts.</summary>
public sealed record KindParam(string Name, ParamType Type, object Default, double Min = double.MinValue, double Max = double.MaxValue, string About = "")
{
    public static KindParam Int(string name, int def, int min = int.MinValue, int max = int.MaxValue, string about = "") => new(name, ParamType.Int, def, min, max, about);
    public static KindParam Float(string name, float def, float min = -1e4f, float max = 1e4f, string about = "") => new(name, ParamType.Float, def, min, max, about);
    public static KindParam Bool(string name, bool def, string about = "") => new(name, ParamType.Bool, def, About: about);
    public static KindParam String(string name, string def, string about = "") => new(name, ParamType.String, def, About: about);
    public static KindParam Numbers(string name, float min = -1e4f, float max = 1e4f, string about = "") => new(name, ParamType.Numbers, Array.Empty<float>(), min, max, about);

    /// <summary>Why <paramref name="v"/> is not a value of this parameter, or null when it is.</summary>
    public string Problem(JsonElement v)
    {
        switch (Type)
        {
            case ParamType.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? null : $"must be true or false, not {Show(v)}";
            case ParamType.String:
                return v.ValueKind == JsonValueKind.String ? null : $"must be a text, not {Show(v)}";
            case ParamType.Int:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return $"must be a whole number, not {Show(v)}";
                return InRange(i);
            case ParamType.Float:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) return $"must be a number, not {Show(v)}";
                return InRange(d);
            case ParamType.Numbers:
                if (v.ValueKind != JsonValueKind.Array) return $"must be a list of numbers, not {Show(v)}";
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double x) || !double.IsFinite(x)) return $"must be a list of numbers, not {Show(v)}";
                    if (InRange(x) is string p) return p;
                }
                return null;
        }
        return "has no type";
    }

    string InRange(double x) => x < Min || x > Max ? $"{x.ToString(CultureInfo.InvariantCulture)} is outside {Range}" : null;

    /// <summary>The range as the docs show it; empty for any value of the type.</summary>
    public string Range => Type is ParamType.Int or ParamType.Float or ParamType.Numbers && (Min > int.MinValue || Max < int.MaxValue)
        ? $"{Show(Min)}..{Show(Max)}" : "";

    public string DefaultText => Type switch
    {
        ParamType.String => Default is string s && s.Length > 0 ? $"\"{s}\"" : "\"\"",
        ParamType.Bool => (bool)Default ? "true" : "false",
        ParamType.Numbers => "[]",
        ParamType.Float => ((float)Default).ToString(CultureInfo.InvariantCulture),
        _ => Convert.ToString(Default, CultureInfo.InvariantCulture),
    };

    static string Show(double x) => ((float)x).ToString(CultureInfo.InvariantCulture);
    static string Show(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();
}

/// <summary>A kind a level or city file can place (a rule trigger or a level prop): its name, the parameters it
/// reads and how it is built. The one place a kind is declared.</summary>
public sealed class PlacedKind
{
    public string Name { get; }
    public IReadOnlyList<KindParam> Params { get; }
    public string About { get; }
    readonly Func<PlacedArgs, Transform, GameObject> _build;

    public PlacedKind(string name, string about, Func<PlacedArgs, Transform, GameObject> build, params KindParam[] ps)
    {
        Name = name;
        About = about ?? "";
        _build = build;
        Params = ps;
        if (ps.Select(q => q.Name).Distinct(StringComparer.Ordinal).Count() != ps.Length)
            throw new InvalidOperationException($"Placed kind {name} declares a parameter twice");
    }

    public KindParam Param(string name) => Params.FirstOrDefault(q => q.Name == name);

    /// <summary>A kind's own check of a record whose parameters fit (what the types alone cannot say), or null.</summary>
    public Func<PlacedArgs, string> Check { get; init; }

    public GameObject Build(LevelRecord.Placed p, Transform parent) => _build(new PlacedArgs(p, this), parent);

    /// <summary>Why the record's parameters do not fit this kind, or null when they do.</summary>
    public string Problem(LevelRecord.Placed p)
    {
        foreach (var (key, value) in p.@params ?? new Dictionary<string, JsonElement>())
        {
            var q = Param(key);
            if (q == null)
                return Params.Count == 0 ? $"{Name} takes no parameter \"{key}\""
                    : $"{Name} has no parameter \"{key}\" (it takes {string.Join(", ", Params.Select(x => x.Name))})";
            if (q.Problem(value) is string why) return $"parameter \"{key}\" {why}";
        }
        return Check?.Invoke(new PlacedArgs(p, this));
    }
}

/// <summary>What a kind's builder reads: the record's pose and its parameters, each absent one at the kind's
/// declared default.</summary>
public sealed class PlacedArgs
{
    public LevelRecord.Placed Record { get; }
    public PlacedKind Kind { get; }

    public PlacedArgs(LevelRecord.Placed record, PlacedKind kind) { Record = record; Kind = kind; }

    public string kind => Record.kind;
    public string name => Record.name;
    public Vector3 Position => Record.Position;
    public float heading => Record.heading;
    public Vector3 Size(Vector3 fallback) => Record.Size(fallback);

    public bool Has(string key) => Declared(key) != null && Record.@params != null && Record.@params.ContainsKey(key);

    public int Int(string key) => Record.Int(key, (int)Declared(key, ParamType.Int).Default);
    public float Float(string key) => Record.Float(key, (float)Declared(key, ParamType.Float).Default);
    public bool Bool(string key) => Record.Bool(key, (bool)Declared(key, ParamType.Bool).Default);
    public string String(string key) => Record.String(key, (string)Declared(key, ParamType.String).Default);

    public float[] Numbers(string key)
    {
        Declared(key, ParamType.Numbers);
        var list = new List<float>();
        if (Record.@params != null && Record.@params.TryGetValue(key, out var arr) && arr.ValueKind == JsonValueKind.Array)
            foreach (var e in arr.EnumerateArray()) if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f)) list.Add(f);
        return list.ToArray();
    }

    KindParam Declared(string key) => Kind.Param(key);

    KindParam Declared(string key, ParamType type)
    {
        var q = Kind.Param(key) ?? throw new InvalidOperationException($"{Kind.Name} reads \"{key}\", which it does not declare");
        if (q.Type != type) throw new InvalidOperationException($"{Kind.Name} reads \"{key}\" as {type}, declared {q.Type}");
        return q;
    }
}

/// <summary>A set of placed kinds: the rule triggers or the level props. A class implementing it (with a public
/// parameterless constructor) is found by <see cref="PlacedKinds"/>; nothing else lists the kinds.</summary>
public interface IKindSet
{
    /// <summary>"triggers" or "props".</summary>
    string List { get; }
    IEnumerable<PlacedKind> Kinds { get; }
}

/// <summary>The registry of every kind a level or city file can place, gathered once from the game's
/// <see cref="IKindSet"/>s.</summary>
public static class PlacedKinds
{
    public const string TriggerList = "triggers";
    public const string PropList = "props";

    static readonly Lazy<Dictionary<string, Dictionary<string, PlacedKind>>> s_lists = new(Gather);

    public static IReadOnlyDictionary<string, PlacedKind> Triggers => s_lists.Value.GetValueOrDefault(TriggerList) ?? new();
    public static IReadOnlyDictionary<string, PlacedKind> Props => s_lists.Value.GetValueOrDefault(PropList) ?? new();

    public static PlacedKind Trigger(string kind) => kind != null && Triggers.TryGetValue(kind, out var k) ? k : null;
    public static PlacedKind Prop(string kind) => kind != null && Props.TryGetValue(kind, out var k) ? k : null;

    static Dictionary<string, Dictionary<string, PlacedKind>> Gather()
    {
        var lists = new Dictionary<string, Dictionary<string, PlacedKind>>(StringComparer.Ordinal);
        var sets = typeof(PlacedKinds).Assembly.GetTypes()
            .Where(t => typeof(IKindSet).IsAssignableFrom(t) && t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
        foreach (var t in sets)
        {
            var set = (IKindSet)Activator.CreateInstance(t);
            if (!lists.TryGetValue(set.List, out var map)) lists[set.List] = map = new(StringComparer.Ordinal);
            foreach (var k in set.Kinds)
                if (!map.TryAdd(k.Name, k)) throw new InvalidOperationException($"The {set.List} kind \"{k.Name}\" is declared twice");
        }
        return lists;
    }

    /// <summary>Why the entry <paramref name="index"/> of the list <paramref name="list"/> cannot be placed as one of
    /// <paramref name="kinds"/> (by default the list's own name), or null.
    /// The message names the entry and, for a bad parameter, the parameter.</summary>
    public static string Problem(string list, int index, LevelRecord.Placed p, string kinds = null)
    {
        string at = $"{list}[{index}]";
        if (p == null) return $"{at} is empty (null)";
        if (!string.IsNullOrEmpty(p.name)) at += $" \"{p.name}\"";
        if (string.IsNullOrEmpty(p.kind)) return $"{at} has no kind";
        var table = (kinds ?? list) == PropList ? Props : Triggers;
        if (!table.TryGetValue(p.kind, out var kind))
            return $"{at}: unknown kind \"{p.kind}\" (known: {string.Join(", ", table.Keys.OrderBy(k => k, StringComparer.Ordinal))})";
        if (Numbers.Problem(p.position, 3, Numbers.MaxCoordinate) is string pos) return $"{at}: position {pos}";
        if (!Numbers.Sane(p.heading)) return $"{at}: heading {p.heading} is not a usable angle";
        if (p.size != null && Numbers.Problem(p.size, 3, Numbers.MaxCoordinate) is string size) return $"{at}: size {size}";
        if (kind.Problem(p) is string why) return $"{at}: {why}";
        return null;
    }

    /// <summary>The table of every kind and its parameters, as docs/CONTENT.md lists them.</summary>
    public static string MarkdownTable()
    {
        var sb = new StringBuilder();
        foreach (var (title, table) in new[] { ("Rule triggers (`triggers` of a level, `rules` of the city)", Triggers), ("Level props (`props` of a level)", Props) })
        {
            sb.Append("### ").Append(title).Append("\n\n");
            sb.Append("| kind | what it places | parameter | type | default | range |\n");
            sb.Append("|---|---|---|---|---|---|\n");
            foreach (var k in table.Values.OrderBy(k => k.Name, StringComparer.Ordinal))
            {
                if (k.Params.Count == 0) { sb.Append($"| `{k.Name}` | {k.About} | | | | |\n"); continue; }
                for (int i = 0; i < k.Params.Count; i++)
                {
                    var q = k.Params[i];
                    string head = i == 0 ? $"| `{k.Name}` | {k.About} " : "| | ";
                    string about = q.About.Length > 0 ? $" ({q.About})" : "";
                    sb.Append(head).Append($"| `{q.Name}`{about} | {q.Type.ToString().ToLowerInvariant()} | `{q.DefaultText}` | {q.Range} |\n");
                }
            }
            sb.Append('\n');
        }
        return sb.ToString().TrimEnd('\n') + "\n";
    }
}

/// <summary>The checks on numbers read from content files: finite and within the town's reach.</summary>
public static class Numbers
{
    /// <summary>No place of the game lies farther than this from the origin (metres).</summary>
    public const float MaxCoordinate = 100_000f;

    public static bool Sane(float x, float limit = MaxCoordinate) => float.IsFinite(x) && MathF.Abs(x) <= limit;

    /// <summary>Why <paramref name="a"/> is not a list of <paramref name="count"/> usable numbers, or null.</summary>
    public static string Problem(float[] a, int count, float limit)
    {
        if (a == null || a.Length != count) return $"needs {count} numbers";
        foreach (var x in a) if (!Sane(x, limit)) return $"holds {x.ToString(CultureInfo.InvariantCulture)}, not a usable number";
        return null;
    }
}
