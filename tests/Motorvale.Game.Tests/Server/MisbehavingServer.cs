/*
 * Runs a minimal Kestrel server on loopback, with GET routes that stall, send too much or break
 * off, plus the harmless /small and /bom. The constructor maps the routes, starts the host and
 * reads the port into BaseUrl, so an instance is ready once built. Wait holds the slow routes open
 * and WriteZeros streams the huge bodies. Dispose cancels the shared stop token before stopping
 * the host, so that stalled handlers end at once and do not delay shutdown.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Motorvale.Game.Tests.Server;

/// <summary>A loopback server whose routes are slow, huge or broken, to test the game's client against.</summary>
public sealed class MisbehavingServer : IDisposable
{
    public const int HugeSize = 5 * 1024 * 1024;
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();

    public MisbehavingServer()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore();
        // Port 0 lets the system pick a free port, so parallel runs do not collide.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        _app = builder.Build();

        _app.MapGet("/slow-headers", async ctx =>
        {
            await Wait(ctx);
        });
        _app.MapGet("/slow-body", async ctx =>
        {
            ctx.Response.ContentLength = 100;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            // Without the flush the 10 bytes could stay buffered, and the client would stall
            // waiting for headers, which is the other route's case.
            await ctx.Response.Body.FlushAsync();
            await Wait(ctx);
        });
        _app.MapGet("/huge", async ctx =>
        {
            ctx.Response.ContentLength = HugeSize;
            await WriteZeros(ctx, HugeSize);
        });
        // With no ContentLength set, Kestrel sends the body in chunks and the client cannot know
        // its size beforehand.
        _app.MapGet("/huge-chunked", ctx => WriteZeros(ctx, HugeSize));
        _app.MapGet("/small", ctx => ctx.Response.WriteAsync("0123456789"));
        _app.MapGet("/cut-short", async ctx =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[10]);
            await ctx.Response.Body.FlushAsync();
            // Drops the connection with 990 bytes still owed.
            ctx.Abort();
        });
        _app.MapGet("/bom", async ctx =>
        {
            ctx.Response.ContentType = "application/json";
            var body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("{\"Version\":1,\"name\":\"Zoë\"}")).ToArray();
            await ctx.Response.Body.WriteAsync(body);
        });

        _app.StartAsync().GetAwaiter().GetResult();
        // The port is known only after the start, so it is read from the server's bound address.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = "http://127.0.0.1:" + new Uri(address).Port;
    }

    public string BaseUrl { get; }

    private async Task Wait(HttpContext ctx)
    {
        // Ends when the client hangs up, the server is disposed or 30 s pass, whichever comes
        // first.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stop.Token);
        try { await Task.Delay(TimeSpan.FromSeconds(30), both.Token); }
        catch (OperationCanceledException) { }
    }

    private static async Task WriteZeros(HttpContext ctx, int size)
    {
        var chunk = new byte[64 * 1024];
        try
        {
            // HugeSize is exactly 80 chunks of 64 KiB; Math.Min trims the last chunk for other
            // sizes. A client that hits its cap hangs up midway, so an aborted write is expected
            // here.
            for (int sent = 0; sent < size; sent += chunk.Length)
                await ctx.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, size - sent)), ctx.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
