using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>
/// What outside input may make the game fetch or open. Media and click links from the remote settings, the
/// promotions and push messages pass only when they are https or our own content server's address (a path starting
/// with "/" is put behind the content server, as everywhere in the game); push messages may also open a store page.
/// Downloaded media are checked for size and type and written through a temporary file.
/// </summary>
public static class PromoLinks
{
    public const long MaxMediaBytes = 2 * 1024 * 1024;

    /// <summary>Where downloaded promotion and sale pictures are kept: "promo" in the data folder.</summary>
    public static string MediaFolder => Path.Combine(Application.persistentDataPath, "promo");
    public const string StorePrefix = "market://details?id=";

    /// <summary>The absolute address of <paramref name="link"/> when it may be fetched or opened, else null.</summary>
    public static string Allowed(string link)
    {
        if (string.IsNullOrWhiteSpace(link)) return null;
        string s = link.Trim();
        if (s.StartsWith('/') && !s.StartsWith("//", StringComparison.Ordinal)) s = ContentAddress.Resolve(s);
        if (s == null || !Uri.TryCreate(s, UriKind.Absolute, out var u) || !string.IsNullOrEmpty(u.UserInfo)) return null;
        if (u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host)) return u.AbsoluteUri;
        return IsContentServer(u) ? u.AbsoluteUri : null;
    }

    /// <summary>A link a push message may open: as <see cref="Allowed"/>, or a store page of a plain package id.</summary>
    public static string AllowedForPush(string link)
    {
        string ok = Allowed(link);
        if (ok != null) return ok;
        if (link == null || !link.StartsWith(StorePrefix, StringComparison.Ordinal)) return null;
        string id = link[StorePrefix.Length..];
        int amp = id.IndexOf('&');
        if (amp >= 0) id = id[..amp];
        return id.Length > 0 && id.Length <= 150 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_') ? link : null;
    }

    static bool IsContentServer(Uri u)
    {
        if (!Uri.TryCreate(ContentAddress.BaseUrl, UriKind.Absolute, out var b)) return false;
        return u.Scheme == b.Scheme && string.Equals(u.Host, b.Host, StringComparison.OrdinalIgnoreCase) && u.Port == b.Port;
    }

    /// <summary>"png" for a PNG picture, null for anything else (the promotions and the sale show PNG pictures).</summary>
    public static string MediaKind(byte[] bytes)
    {
        if (bytes == null || bytes.Length < 8) return null;
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        return bytes.AsSpan(0, 8).SequenceEqual(png) ? "png" : null;
    }

    /// <summary>Writes checked media to <paramref name="path"/> through a temporary file; false (and nothing written)
    /// when they are too large or not a picture, or the write fails.</summary>
    public static bool TryWriteMedia(string path, byte[] bytes)
    {
        if (bytes == null || bytes.Length == 0 || bytes.Length > MaxMediaBytes || MediaKind(bytes) == null) return false;
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VyxGameConstants.DebugLogError("promotion file write fail " + e.Message);
            try { File.Delete(tmp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>Fetches a picture from an allowed <paramref name="url"/> into <paramref name="path"/> (checked, through a
    /// temporary file); <paramref name="done"/> hears whether it is there.</summary>
    public static System.Collections.IEnumerator Download(string url, string path, Action<bool> done)
    {
        var op = Http.GetBytes(url, MaxMediaBytes);
        yield return op;
        bool ok = op.Ok && TryWriteMedia(path, op.Bytes);
        if (!ok) VyxGameConstants.DebugLog("www_zorboImage error: " + (op.Error ?? "not a picture"));
        done(ok);
    }

    /// <summary>Opens a link in the player's browser or store: here the game's own notice names it (there is no
    /// browser hand-off on this platform). Links that are not allowed are dropped.</summary>
    public static bool Open(string link, bool push = false)
    {
        string ok = push ? AllowedForPush(link) : Allowed(link);
        if (ok == null)
        {
            VyxGameConstants.DebugLog("link refused " + (link ?? ""));
            return false;
        }
        Opened.Add(ok);
        NativeAlert.ShowToast(Localization.Format("Promo.Opening.Text", ok));
        return true;
    }

    /// <summary>Links opened in this run, newest last.</summary>
    public static readonly List<string> Opened = new();
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => Opened.Clear();
}
