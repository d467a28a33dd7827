using System.Security.Cryptography;
using System.Text.Json;
using Motorvale.ContentServer;

namespace Motorvale.Game.Garage;

/// <summary>One package of the manifest: its file name, size in bytes, SHA-256 (lower-case hex) and the names of
/// every package it needs, directly or through others.</summary>
public sealed record PackageEntry(string Name, long Size, string Sha256, IReadOnlyList<string> Dependencies);

/// <summary>
/// The car package manifest, a JSON document served next to the packages:
/// <c>{"Packages":[{"Name":"...","Size":N,"Sha256":"...","Dependencies":["car_common"]}]}</c>.
/// Parsing is strict: an unknown field, a name that is not a plain file name, a size out of range, a hash that is
/// not 64 hex digits or a dependency that is not itself listed refuses the whole manifest.
/// </summary>
public sealed class PackageManifest
{
    /// <summary>Largest package accepted (a car package is a few hundred kilobytes).</summary>
    public const long MaxPackageBytes = 8L * 1024 * 1024;
    public const int MaxPackages = 500;

    readonly Dictionary<string, PackageEntry> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<PackageEntry> Packages { get; }

    PackageManifest(List<PackageEntry> list)
    {
        Packages = list;
        foreach (var p in list) _byName[p.Name] = p;
    }

    public bool TryGet(string name, out PackageEntry entry) => _byName.TryGetValue(name ?? "", out entry);

    /// <summary>The packages <paramref name="name"/> needs, in the manifest's order (empty for an unknown name).</summary>
    public IReadOnlyList<string> DependenciesOf(string name) =>
        TryGet(name, out var e) ? e.Dependencies : Array.Empty<string>();

    /// <summary>A package name that may become a file in the packages folder: letters, digits, '_', '-' and '.',
    /// not starting or ending with a dot, no "..", no separator.</summary>
    public static bool IsPlainName(string name) => ContentPaths.IsPlainName(name) && !name.Contains("..");

    public static string Sha256Hex(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static bool TryParse(string json, out PackageManifest manifest, out string error)
    {
        manifest = null;
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json ?? ""); }
        catch (JsonException e) { error = "not JSON: " + e.Message; return false; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the manifest is not an object"; return false; }
            JsonElement packages = default;
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name == "Packages") packages = p.Value;
                else { error = "unknown field '" + p.Name + "'"; return false; }
            }
            if (packages.ValueKind != JsonValueKind.Array) { error = "'Packages' must be a list"; return false; }
            if (packages.GetArrayLength() > MaxPackages) { error = "too many packages"; return false; }
            var list = new List<PackageEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in packages.EnumerateArray())
            {
                if (!TryParseEntry(item, out var entry, out error)) { error = "package " + i + ": " + error; return false; }
                if (!names.Add(entry.Name)) { error = "package " + i + ": '" + entry.Name + "' is listed twice"; return false; }
                list.Add(entry);
                i++;
            }
            foreach (var e in list)
                foreach (var d in e.Dependencies)
                    if (!names.Contains(d) || d == e.Name) { error = "'" + e.Name + "' needs '" + d + "', which is not a package of the manifest"; return false; }
            manifest = new PackageManifest(list);
            return true;
        }
    }

    static bool TryParseEntry(JsonElement item, out PackageEntry entry, out string error)
    {
        entry = null;
        error = null;
        if (item.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
        string name = null, sha = null;
        long size = -1;
        var deps = new List<string>();
        foreach (var f in item.EnumerateObject())
        {
            switch (f.Name)
            {
                case "Name":
                    if (f.Value.ValueKind != JsonValueKind.String) { error = "'Name' must be text"; return false; }
                    name = f.Value.GetString();
                    break;
                case "Size":
                    if (f.Value.ValueKind != JsonValueKind.Number || !f.Value.TryGetInt64(out size)) { error = "'Size' must be a whole number"; return false; }
                    break;
                case "Sha256":
                    if (f.Value.ValueKind != JsonValueKind.String) { error = "'Sha256' must be text"; return false; }
                    sha = f.Value.GetString();
                    break;
                case "Dependencies":
                    if (f.Value.ValueKind != JsonValueKind.Array) { error = "'Dependencies' must be a list"; return false; }
                    foreach (var d in f.Value.EnumerateArray())
                    {
                        if (d.ValueKind != JsonValueKind.String || !IsPlainName(d.GetString())) { error = "a dependency is not a plain file name"; return false; }
                        deps.Add(d.GetString());
                    }
                    break;
                default:
                    error = "unknown field '" + f.Name + "'";
                    return false;
            }
        }
        if (!IsPlainName(name)) { error = "'Name' is not a plain file name: " + (name ?? "(none)"); return false; }
        if (size <= 0 || size > MaxPackageBytes) { error = "'Size' of '" + name + "' is out of range"; return false; }
        if (sha == null || sha.Length != 64 || !sha.All(Uri.IsHexDigit)) { error = "'Sha256' of '" + name + "' is not 64 hex digits"; return false; }
        entry = new PackageEntry(name, size, sha.ToLowerInvariant(), deps);
        return true;
    }

    /// <summary>The manifest as JSON (what the package tool writes).</summary>
    public static string Write(IEnumerable<PackageEntry> entries)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("Packages");
            foreach (var e in entries)
            {
                w.WriteStartObject();
                w.WriteString("Name", e.Name);
                w.WriteNumber("Size", e.Size);
                w.WriteString("Sha256", e.Sha256);
                w.WriteStartArray("Dependencies");
                foreach (var d in e.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }
}
