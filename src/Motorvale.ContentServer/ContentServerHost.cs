using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Motorvale.ContentServer;

/// <summary>
/// The game's content server and the maker's small web service, in-process on the loopback interface.
/// Serves the data documents, car packages and images of a content folder, the game-initialisation reply,
/// the server time, and takes feedback posts.
/// </summary>
public sealed class ContentServerHost : IDisposable
{
    private readonly WebApplication _app;
    private readonly object _stopLock = new();
    private bool _stopped;

    private ContentServerHost(WebApplication app, string contentRoot, int port)
    {
        _app = app;
        ContentRoot = contentRoot;
        Port = port;
        BaseUrl = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>The content folder being served, with links resolved.</summary>
    public string ContentRoot { get; }

    public bool IsRunning => !_stopped;

    /// <summary>
    /// Starts serving <paramref name="contentRoot"/> on 127.0.0.1 (on a free port when <paramref name="port"/> is 0)
    /// and returns once the server accepts connections.
    /// </summary>
    public static ContentServerHost Start(string contentRoot, int port = 0) => Start(contentRoot, port, null);

    public static ContentServerHost Start(string contentRoot, int port, ContentServerOptions options)
    {
        if (string.IsNullOrWhiteSpace(contentRoot)) throw new ArgumentException("A content folder is needed.", nameof(contentRoot));
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port));
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException("Content folder not found: " + contentRoot);
        options ??= new ContentServerOptions();
        string realRoot = ContentPaths.RealPath(contentRoot)
            ?? throw new DirectoryNotFoundException("Content folder cannot be resolved: " + contentRoot);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = realRoot,
            EnvironmentName = "Production",
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
        });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddProvider(new QuietLoggerProvider(options.WarningSink));
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Listen(IPAddress.Loopback, port);
        });
        builder.Services.AddRoutingCore();
        // The server lives inside the game's process: the game, not the web host, answers Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, NoSignalsLifetime>();

        var app = builder.Build();
        var routes = new ContentRoutes(realRoot, options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("ContentServer"));
        routes.Map(app);

        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            try { app.DisposeAsync().AsTask().GetAwaiter().GetResult(); } catch { }
            throw;
        }

        int bound = port;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        if (addresses != null)
            foreach (var a in addresses)
                if (Uri.TryCreate(a, UriKind.Absolute, out var uri)) { bound = uri.Port; break; }
        return new ContentServerHost(app, realRoot, bound);
    }

    /// <summary>Stops accepting requests and lets running ones end (at most two seconds). Safe to call twice.</summary>
    public void Stop()
    {
        lock (_stopLock)
        {
            if (_stopped) return;
            _stopped = true;
        }
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            _app.StopAsync(cts.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) { }
        finally
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    public void Dispose() => Stop();

    /// <summary>A host lifetime that takes no signals and waits for nothing.</summary>
    private sealed class NoSignalsLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
