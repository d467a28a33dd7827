/*
 * Loads the files of one folder into memory and answers HTTP requests for them by bare file name.
 * The constructor starts the listener and the accept loop, which gives each connection its own
 * task; that task reads one request head, records the name, picks up the bytes and the fault under
 * one lock, then answers and closes. A test sets FaultyFile and FaultKind before the request they
 * should affect. Disposing cancels the token that ends both the accept loop and stalled answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Motorvale.Game.Tests.Garage;

/// <summary>
/// A small HTTP server on loopback that serves the car packages of the content folder and misbehaves on demand for
/// one file: an error status, a body cut short, other bytes than the manifest's, a body that stops coming.
/// </summary>
public sealed class PackageServer : IDisposable
{
    public enum Fault { None, Status500, CutShort, WrongBytes, LongerBody, Stall }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    readonly object _lock = new();

    public PackageServer(string folder)
    {
        // No lock is needed here because the accept loop has not started yet. Files are read once,
        // so later changes on disk are not served.
        foreach (var f in Directory.GetFiles(folder)) _files[Path.GetFileName(f)] = File.ReadAllBytes(f);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }
    public string FaultyFile { get; set; }
    public Fault FaultKind { get; set; }
    public List<string> Requests { get; } = new();

    public byte[] this[string name]
    {
        get { lock (_lock) return _files[name]; }
        set { lock (_lock) _files[name] = value; }
    }

    public void SetText(string name, string text) => this[name] = Encoding.UTF8.GetBytes(text);

    async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient c;
            // Cancelling the token or stopping the listener surfaces here as an exception, which
            // ends the loop.
            try { c = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(c));
        }
    }

    async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string line = await reader.ReadLineAsync();
            // Skips the request headers up to the blank line; a closed connection gives null and
            // stops the loop too.
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
            // "GET /cars/a.bin HTTP/1.1" gives the path "/cars/a.bin" and the name "a.bin".
            string path = line?.Split(' ')[1] ?? "/";
            string name = path[(path.LastIndexOf('/') + 1)..];
            byte[] body;
            Fault fault;
            lock (_lock)
            {
                Requests.Add(name);
                _files.TryGetValue(name, out body);
                fault = name == FaultyFile ? FaultKind : Fault.None;
            }
            if (body == null) { await SendAsync(stream, 404, Encoding.ASCII.GetBytes("missing")); return; }
            switch (fault)
            {
                case Fault.Status500:
                    await SendAsync(stream, 500, Encoding.ASCII.GetBytes("server error"));
                    return;
                case Fault.WrongBytes:
                    // The change is made on a copy, so the stored bytes stay intact. Flipping bits
                    // in the middle byte keeps the length right, so only a content check can
                    // notice.
                    var other = (byte[])body.Clone();
                    other[other.Length / 2] ^= 0x5A;
                    await SendAsync(stream, 200, other);
                    return;
                case Fault.LongerBody:
                    // The stated length includes the 4096 extra bytes, so the answer is
                    // well-formed HTTP and only longer than the file.
                    await SendAsync(stream, 200, body.Concat(new byte[4096]).ToArray());
                    return;
                case Fault.CutShort:
                case Fault.Stall:
                    // The header promises the whole body but a third follows: 300 of 900 bytes. A
                    // stall then holds the connection open until Dispose cancels the token.
                    await stream.WriteAsync(Header(200, body.Length));
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 3));
                    await stream.FlushAsync();
                    if (fault == Fault.Stall) await Task.Delay(Timeout.Infinite, _stop.Token);
                    return; // closing now: the body is cut short
                default:
                    await SendAsync(stream, 200, body);
                    return;
            }
        }
        catch (Exception) { }
    }

    static byte[] Header(int status, long length) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {status} X\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");

    static async Task SendAsync(NetworkStream s, int status, byte[] body)
    {
        await s.WriteAsync(Header(status, body.Length));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
