using System.Text.RegularExpressions;

namespace Motorvale.ContentServer;

/// <summary>
/// Turns a request path into a file inside the content root, or refuses it. Only plain names are accepted
/// (letters, digits, '_', '-', '.', never starting with a dot), so "..", hidden files, backslashes, drive
/// letters and encoded separators never reach the file system; the final file (links resolved) must still
/// lie inside the root.
/// </summary>
public static partial class ContentPaths
{
    public const int MaxPathLength = 1024;
    public const int MaxSegmentLength = 128;

    [GeneratedRegex(@"^[A-Za-z0-9_][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex SegmentPattern();

    /// <summary>True when <paramref name="name"/> is a plain file name that may be served or stored.</summary>
    public static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= MaxSegmentLength && SegmentPattern().IsMatch(name)
        && !name.EndsWith('.');

    /// <summary>
    /// Checks the request target as it came off the wire (before any decoding or dot-segment removal):
    /// it must be an origin-form path with no backslash, no "." or ".." segment, no empty segment and no
    /// percent-encoded '/', '\', '.', '%' or control character.
    /// </summary>
    public static bool IsSafeRawTarget(string rawTarget)
    {
        if (string.IsNullOrEmpty(rawTarget) || rawTarget[0] != '/') return false;
        int q = rawTarget.IndexOf('?');
        string path = q >= 0 ? rawTarget[..q] : rawTarget;
        if (path.Length > MaxPathLength) return false;
        if (path.Contains('\\') || path.Contains('\0')) return false;
        for (int i = 0; i < path.Length; i++)
        {
            char c = path[i];
            if (c < 0x20 || c == 0x7f) return false;
            if (c != '%') continue;
            if (i + 2 >= path.Length) return false;
            int hi = HexValue(path[i + 1]), lo = HexValue(path[i + 2]);
            if (hi < 0 || lo < 0) return false;
            int b = hi * 16 + lo;
            if (b < 0x20 || b == '/' || b == '\\' || b == '.' || b == '%' || b == 0x7f) return false;
        }
        if (path == "/") return true;
        foreach (string seg in path[1..].Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    private static int HexValue(char c) =>
        c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;

    /// <summary>Splits a decoded request path into plain segments; false when any segment is not a plain name.</summary>
    public static bool TrySplit(string path, out string[] segments)
    {
        segments = null;
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.Length > MaxPathLength) return false;
        var parts = path[1..].Split('/');
        foreach (var p in parts)
            if (!IsPlainName(p)) return false;
        segments = parts;
        return true;
    }

    /// <summary>
    /// The existing regular file named by <paramref name="segments"/> under <paramref name="realRoot"/>
    /// (a root already passed through <see cref="RealPath"/>), or null. Directories are never returned, and
    /// a link that leads out of the root is refused.
    /// </summary>
    public static string ResolveFile(string realRoot, IReadOnlyList<string> segments)
    {
        if (segments == null || segments.Count == 0) return null;
        foreach (var s in segments)
            if (!IsPlainName(s)) return null;
        string candidate = Path.GetFullPath(Path.Combine(realRoot, Path.Combine(segments.ToArray())));
        if (!IsInside(realRoot, candidate)) return null;
        if (!File.Exists(candidate)) return null;
        string real = RealPath(candidate);
        if (real == null || !IsInside(realRoot, real)) return null;
        if (!File.Exists(real) || Directory.Exists(real)) return null;
        return real;
    }

    /// <summary>True when <paramref name="path"/> is strictly below <paramref name="root"/>.</summary>
    public static bool IsInside(string root, string path)
    {
        string r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return path.StartsWith(r, cmp) && path.Length > r.Length;
    }

    /// <summary>The full path with every symbolic link along it resolved; null when a link cannot be followed.</summary>
    public static string RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string root = Path.GetPathRoot(full) ?? "/";
        string current = root;
        var rest = new Queue<string>(full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
        int hops = 0;
        while (rest.Count > 0)
        {
            string next = Path.Combine(current, rest.Dequeue());
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.Exists && info.LinkTarget != null)
            {
                if (++hops > 40) return null;
                FileSystemInfo target;
                try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
                catch (IOException) { return null; }
                if (target == null) return null;
                string resolved = RealPath(target.FullName);
                if (resolved == null) return null;
                current = resolved;
            }
            else current = next;
        }
        return current;
    }
}
