/*
 * Builds a temporary content folder and runs a real content server on it, for tests that need
 * known documents, a fixed time and files that must stay unserved. The constructor writes the
 * whole tree first, then tries to add symbolic links, and starts the server last. Tests reach the
 * server through its base address with an ordinary HTTP client, or through Raw when the bytes on
 * the wire matter. Dispose stops the server before deleting the tree.
 */
using System.Net.Sockets;
using System.Text;
using Motorvale.ContentServer;

namespace Motorvale.Game.Tests.Server;

/// <summary>A throw-away content folder with one file of each kind, a secret next to it, and the server on it.</summary>
public sealed class ContentFolderFixture : IDisposable
{
    /// <summary>
    /// Written to files that must not be served, both above the root and inside it. Tests search
    /// reply bodies for this text to detect a leak.
    /// </summary>
    public const string SecretMarker = "TOP-SECRET-OUTSIDE-THE-ROOT";
    /// <summary>
    /// Chosen values matter to the time tests: at 03:58 UTC it is still the previous day at -05:00,
    /// and the 41 seconds show whether a record keeps or drops them.
    /// </summary>
    public static readonly DateTimeOffset PinnedTime = new(2026, 12, 26, 3, 58, 41, TimeSpan.Zero);

    public ContentFolderFixture()
    {
        Top = Path.Combine(Path.GetTempPath(), "mv-content-" + Guid.NewGuid().ToString("N"));
        // The root sits one level below Top, so "../secret.txt" seen from the root names a file
        // that really exists, and a refusal is not just a missing file.
        Root = Path.Combine(Top, "content");
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Top, "secret.txt"), SecretMarker);
        Directory.CreateDirectory(Path.Combine(Top, "outside"));
        File.WriteAllText(Path.Combine(Top, "outside", "secret.txt"), SecretMarker);

        // Each level document carries a different Version, so a reply shows which file was served.
        Write("dynamic_values/motorvale/android/2_0/Car_Data_QZ_Android_2_1_v8.json", """{"Version": 9, "1": {"CarName": "Ford_Mustang"}}""");
        Write("dynamic_values/motorvale/android/2_0/pedagon_level_data_qz_android.json", """{"Version": 3, "1": {"Star_1": 10}}""");
        Write("dynamic_values/motorvale/android/2_0/mission_level_data_android.json", """{"Version": 4}""");
        Write("dynamic_values/motorvale/android/2_0/night_level_data_android.json", """{"Version": 5}""");
        Write("remote_config/motorvale.json", """{"grace_plays": 7}""");
        Write("games/motorvale_android_1_9.json", """{"result":{"extras":{"remote_config_cache_seconds":3600}}}""");
        // The cast keeps the low eight bits, so the values wrap: index 36 gives 252 and index 37
        // gives 259 - 256 = 3. Bytes outside ASCII reveal any text conversion on the way.
        PackageBytes = Enumerable.Range(0, 3000).Select(i => (byte)(i * 7)).ToArray();
        WriteBytes("content/motorvale/android/1_9/cars/Android/Ford_Mustang", PackageBytes);
        Write("content/motorvale/android/1_9/cars/Android/Android", "manifest");
        WriteBytes("content/motorvale/halloween_offer.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        Write("content/motorvale/.hidden", SecretMarker);
        Write("README.md", SecretMarker);
        Write("feedback/old.jsonl", SecretMarker);

        // Links: one leading out of the root (must never be followed), one staying inside (fine to serve).
        LinksSupported = TryLink(Path.Combine(Root, "content", "motorvale", "link_out"), Path.Combine(Top, "outside"), dir: true)
                         & TryLink(Path.Combine(Root, "content", "motorvale", "link_file"), Path.Combine(Top, "secret.txt"), dir: false)
                         & TryLink(Path.Combine(Root, "content", "motorvale", "offer_link.png"), Path.Combine(Root, "content", "motorvale", "halloween_offer.png"), dir: false);

        // Port 0 lets the system pick a free port, so several fixtures can run side by side; read
        // the real one from Server.Port. The clock returns the pinned time on each call.
        Server = ContentServerHost.Start(Root, 0, new ContentServerOptions { Clock = () => PinnedTime, WarningSink = w => Warnings.Add(w) });
    }

    public string Top { get; }
    public string Root { get; }
    public byte[] PackageBytes { get; }
    public bool LinksSupported { get; }
    public ContentServerHost Server { get; }
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Not created here: the file appears when the server stores a first post, and tests rely on
    /// its absence to prove that nothing was stored.
    /// </summary>
    public string FeedbackFile => Path.Combine(Root, "feedback", "feedback.jsonl");

    private void Write(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    private void WriteBytes(string rel, byte[] bytes)
    {
        string path = Path.Combine(Root, rel.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Returns false where links are unsupported or not permitted, so the fixture still works
    /// there. The constructor joins the calls with "&amp;", not "&amp;&amp;", so a failed first
    /// link does not skip the others.
    /// </summary>
    private static bool TryLink(string link, string target, bool dir)
    {
        try
        {
            if (dir) Directory.CreateSymbolicLink(link, target);
            else File.CreateSymbolicLink(link, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Sends the request target exactly as given (no client-side clean-up) and returns the status and body.</summary>
    public (int status, string body) Raw(string target, string method = "GET", string extraHeaders = "", byte[] body = null)
    {
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", Server.Port);
        using var stream = tcp.GetStream();
        stream.ReadTimeout = 10000;
        // "Connection: close" makes the server end the stream after its reply, which is what lets
        // the read below finish. Each line in extraHeaders must bring its own "\r\n", because the
        // next header or the closing blank line follows directly.
        string head = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n{extraHeaders}";
        // An empty array still sends "Content-Length: 0", while null sends no length header at
        // all.
        if (body != null) head += $"Content-Length: {body.Length}\r\n";
        head += "\r\n";
        stream.Write(Encoding.ASCII.GetBytes(head));
        if (body != null)
        {
            try { stream.Write(body); }
            catch (IOException) { } // the server may refuse early and close
        }
        var ms = new MemoryStream();
        // On a reset or a 10 second read timeout, whatever has arrived so far is still parsed.
        try { stream.CopyTo(ms); }
        catch (IOException) { }
        string reply = Encoding.UTF8.GetString(ms.ToArray());
        int sp = reply.IndexOf(' ');
        // For "HTTP/1.1 404 Not Found" the first space is at index 8, so the three characters from
        // index 9 give 404. A reply that is empty or too short gives 0.
        int status = sp > 0 && reply.Length >= sp + 4 && int.TryParse(reply.AsSpan(sp + 1, 3), out var s) ? s : 0;
        int split = reply.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split >= 0 ? reply[(split + 4)..] : "");
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Top, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
