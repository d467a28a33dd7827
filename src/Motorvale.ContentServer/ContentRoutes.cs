/*
 * Answers the content server's HTTP requests: game settings by id, two world clocks, feedback
 * posts and files from the content root. Map puts GuardAsync in front of the handlers, so a
 * request whose raw path is refused goes no further. The file handlers let ContentPaths turn names
 * into a real path and then share SendFileAsync; replies made in memory end in BytesAsync.
 * Requests can run side by side and share only fields that are not changed after construction,
 * apart from the feedback file, whose appends go through one static lock.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Motorvale.ContentServer;

/// <summary>The server's routes. Paths and reply forms are the ones the game reads.</summary>
internal sealed class ContentRoutes
{
    /// <summary>
    /// StaticFileAsync compares against these four paths to answer 405 for a wrong method, so a new
    /// named route has to be added there as well as in Map.
    /// </summary>
    public const string InitPath = "/games/init";
    public const string ServerTimePath = "/feeds/utcnow";
    public const string WorldClockPath = "/api/json/est/now";
    public const string FeedbackPath = "/feedback/submit";

    /// <summary>Top-level folders of the content root that are served as files; everything else is not.</summary>
    public static readonly string[] ServedFolders = { "dynamic_values", "remote_config", "content" };

    /// <summary>The feedback form's fields, in the order they are stored; anything else in a post is dropped.</summary>
    public static readonly string[] FeedbackFields = { "game_id", "feedback", "age_group", "gender", "v", "device" };

    /// <summary>
    /// Must stay out of ServedFolders: that is what keeps GET /feedback/feedback.jsonl at 404.
    /// </summary>
    public const string FeedbackFolder = "feedback";
    public const string FeedbackFile = "feedback.jsonl";

    private static readonly FileExtensionContentTypeProvider s_types = new();
    private static readonly object s_feedbackLock = new();

    private readonly string _root;
    private readonly ContentServerOptions _options;
    private readonly ILogger _log;

    /// <summary>
    /// realRoot must already have its links resolved, because resolved file paths are compared with
    /// it as text. If /data were a link to /mnt/d, a file would resolve to /mnt/d/content/a, which
    /// does not start with /data/, and be refused.
    /// </summary>
    public ContentRoutes(string realRoot, ContentServerOptions options, ILogger log)
    {
        _root = realRoot;
        _options = options;
        _log = log;
    }

    /// <summary>
    /// The fallback ranks below the named routes, so it sees what they do not match, including
    /// their own paths asked with another method.
    /// </summary>
    public void Map(WebApplication app)
    {
        app.Use(GuardAsync);
        app.MapGet(InitPath, GameInitAsync);
        app.MapGet(ServerTimePath, ctx => WriteWorldClockAsync(ctx, TimeZoneInfo.Utc, "UTC"));
        app.MapGet(WorldClockPath, ctx => WriteWorldClockAsync(ctx, Eastern(), "Eastern Standard Time"));
        app.MapPost(FeedbackPath, FeedbackAsync);
        app.MapFallback("{**path}", StaticFileAsync); // not the default pattern, which skips names with a dot
    }

    // Every request: the target as sent must be a plain origin-form path.
    private async Task GuardAsync(HttpContext ctx, RequestDelegate next)
    {
        // The raw target is used because Request.Path is already decoded and has its dot segments
        // removed: /content/%2e%2e/x would no longer show what was sent. The decoded path is used
        // only when no raw target is supplied.
        string raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value;
        if (!ContentPaths.IsSafeRawTarget(raw))
        {
            await PlainAsync(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        await next(ctx);
    }

    /// <summary>
    /// The guard stops at the '?', so the id is checked here before it becomes part of a file name.
    /// "games" is not a served folder, so StaticFileAsync does not hand these files out; they are
    /// reached through this route.
    /// </summary>
    private async Task GameInitAsync(HttpContext ctx)
    {
        var ids = ctx.Request.Query["game_id"];
        if (ids.Count == 0 || string.IsNullOrEmpty(ids[0]))
        {
            await JsonErrorAsync(ctx, StatusCodes.Status400BadRequest, "missing game_id");
            return;
        }
        if (ids.Count > 1 || !ContentPaths.IsPlainName(ids[0]))
        {
            await JsonErrorAsync(ctx, StatusCodes.Status400BadRequest, "bad game_id");
            return;
        }
        // ResolveFile limits the whole name, ".json" included, to 128 characters, so an id of 124
        // to 128 passes the check above and still ends as 404.
        string file = ContentPaths.ResolveFile(_root, new[] { "games", ids[0] + ".json" });
        if (file == null)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status404NotFound, "unknown game_id");
            return;
        }
        await SendFileAsync(ctx, file);
    }

    /// <summary>
    /// Both clocks start from the same UTC instant, and the local fields come from the converted
    /// value. With 02:30 UTC in summer, Eastern gives 22:30-04:00 on the day before, offset
    /// "-04:00:00", the daylight flag true, and the earlier day's name and number.
    /// </summary>
    private async Task WriteWorldClockAsync(HttpContext ctx, TimeZoneInfo zone, string zoneName)
    {
        var utc = _options.Clock().ToUniversalTime();
        var local = TimeZoneInfo.ConvertTime(utc, zone);
        var offset = local.Offset;
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            // The game parses this with the pattern "yyyy-MM-dd'T'HH:mmzzz".
            w.WriteString("currentDateTime", local.ToString("yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture));
            // A TimeSpan pattern writes no sign, so it is put in front by hand: five hours behind
            // gives "-05:00:00", UTC gives "00:00:00".
            w.WriteString("utcOffset", (offset < TimeSpan.Zero ? "-" : "") + offset.Duration().ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture));
            w.WriteBoolean("isDayLightSavingsTime", zone.IsDaylightSavingTime(local));
            w.WriteString("dayOfTheWeek", local.DayOfWeek.ToString());
            w.WriteString("timeZoneName", zoneName);
            w.WriteNumber("currentFileTime", utc.ToFileTime());
            w.WriteString("ordinalDate", local.ToString("yyyy", CultureInfo.InvariantCulture) + "-" + local.DayOfYear.ToString(CultureInfo.InvariantCulture));
            w.WriteNull("serviceResponse");
            w.WriteEndObject();
        }
        NoStore(ctx);
        await BytesAsync(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", buffer.ToArray());
    }

    /// <summary>
    /// Tries the IANA id first, then the Windows one, since a system may know only one of them. If
    /// neither loads, a fixed zone of -5 hours without daylight rules is used, so 16:00 UTC reads
    /// 11:00 all year.
    /// </summary>
    private static TimeZoneInfo Eastern()
    {
        foreach (var id in new[] { "America/New_York", "Eastern Standard Time" })
        {
            try { return TimeZoneInfo.FindSystemTimeZoneById(id); }
            catch (TimeZoneNotFoundException) { }
            catch (InvalidTimeZoneException) { }
        }
        return TimeZoneInfo.CreateCustomTimeZone("EST", TimeSpan.FromHours(-5), "Eastern Standard Time", "Eastern Standard Time");
    }

    private async Task FeedbackAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status415UnsupportedMediaType, "form expected");
            return;
        }
        // A request without a Content-Length has null here, which compares as false and goes on;
        // the limits given to ReadFormAsync then apply while the body is read.
        if (ctx.Request.ContentLength > _options.MaxRequestBodyBytes)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, "form too large");
            return;
        }
        IFormCollection form;
        try
        {
            form = await ctx.Request.ReadFormAsync(new FormOptions
            {
                ValueCountLimit = 32,
                KeyLengthLimit = 64,
                ValueLengthLimit = _options.MaxFormValueChars,
                MultipartBodyLengthLimit = _options.MaxRequestBodyBytes,
                MultipartHeadersLengthLimit = 4096,
            }, ctx.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // BadHttpRequestException derives from IOException, so its catch has to stand before
            // that one. Only its 413 is passed on; other codes become 400.
            await JsonErrorAsync(ctx, e.StatusCode == 413 ? 413 : 400, e.StatusCode == 413 ? "form too large" : "bad form");
            return;
        }
        catch (InvalidDataException)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status413PayloadTooLarge, "form too large");
            return;
        }
        catch (IOException)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status400BadRequest, "bad form");
            return;
        }
        if (form.Files.Count > 0)
        {
            await JsonErrorAsync(ctx, StatusCodes.Status400BadRequest, "files are not taken");
            return;
        }

        var buffer = new MemoryStream();
        // Control characters are escaped, so one record stays one line; the file is never served, so the
        // relaxed escaping (readable accents and '&') is safe here.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("received", _options.Clock().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
            foreach (var field in FeedbackFields)
            {
                // Every field is written, in a fixed order: a missing one becomes "" and of a
                // repeated one the first value counts. A post of game_id=7&feedback=hi stores "7"
                // and "hi" followed by four empty strings.
                var v = form[field];
                w.WriteString(field, v.Count > 0 ? v[0] ?? "" : "");
            }
            w.WriteEndObject();
        }
        // Comes after the writer is disposed, which flushes the record; written earlier, the
        // newline could land in front of it.
        buffer.WriteByte((byte)'\n');

        bool stored;
        try
        {
            stored = AppendFeedback(buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("feedback could not be stored: {Message}", e.Message);
            await JsonErrorAsync(ctx, StatusCodes.Status500InternalServerError, "not stored");
            return;
        }
        if (!stored)
        {
            _log.LogWarning("feedback file is full; post refused");
            await JsonErrorAsync(ctx, StatusCodes.Status503ServiceUnavailable, "feedback store full");
            return;
        }
        NoStore(ctx);
        await BytesAsync(ctx, StatusCodes.Status200OK, "application/json; charset=utf-8", """{"result":"ok"}"""u8.ToArray());
    }

    /// <summary>
    /// Returns false only when the file is full, which the caller answers with 503; a link or a
    /// failed write throws and becomes 500. The work stays synchronous because a lock cannot be
    /// held across an await.
    /// </summary>
    private bool AppendFeedback(byte[] line)
    {
        string folder = Path.Combine(_root, FeedbackFolder);
        string path = Path.Combine(folder, FeedbackFile);
        lock (s_feedbackLock)
        {
            Directory.CreateDirectory(folder);
            // The feedback folder must be a real folder inside the root, not a link elsewhere.
            string real = ContentPaths.RealPath(folder);
            if (real == null || !ContentPaths.IsInside(_root, real)) throw new IOException("feedback folder leads outside the content root");
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget != null) throw new IOException("feedback file is a link");
            // With a limit of 1000 and 900 bytes stored, a line of 100 still fits and one of 101
            // is refused. The test and the append share the lock, so another post in this process
            // cannot grow the file in between.
            if (info.Exists && info.Length + line.Length > _options.MaxFeedbackFileBytes) return false;
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            fs.Write(line);
            fs.Flush(flushToDisk: true);
        }
        return true;
    }

    private async Task StaticFileAsync(HttpContext ctx)
    {
        string method = ctx.Request.Method;
        string path = ctx.Request.Path.Value;
        if (path == FeedbackPath || path == InitPath || path == ServerTimePath || path == WorldClockPath)
        {
            // A named route asked with the wrong method.
            ctx.Response.Headers.Allow = path == FeedbackPath ? "POST" : "GET";
            await PlainAsync(ctx, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method))
        {
            ctx.Response.Headers.Allow = "GET, HEAD";
            await PlainAsync(ctx, StatusCodes.Status405MethodNotAllowed, "method not allowed");
            return;
        }
        // "/" passes the guard but splits into one empty segment, so it gets 400; /content/a%20b
        // gets 400 as well, for the decoded space.
        if (!ContentPaths.TrySplit(path, out var segments))
        {
            await PlainAsync(ctx, StatusCodes.Status400BadRequest, "bad path");
            return;
        }
        // The comparison is case-sensitive, and a folder name alone is not enough: /Content/a and
        // /content both give 404.
        if (segments.Length < 2 || Array.IndexOf(ServedFolders, segments[0]) < 0)
        {
            await PlainAsync(ctx, StatusCodes.Status404NotFound, "not found");
            return;
        }
        string file = ContentPaths.ResolveFile(_root, segments);
        if (file == null)
        {
            await PlainAsync(ctx, StatusCodes.Status404NotFound, "not found");
            return;
        }
        await SendFileAsync(ctx, file);
    }

    /// <summary>
    /// The file can vanish or be locked after it was resolved, so opening it may still fail, and
    /// that is answered as 404.
    /// </summary>
    private static async Task SendFileAsync(HttpContext ctx, string file)
    {
        FileInfo info;
        FileStream stream;
        try
        {
            info = new FileInfo(file);
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await PlainAsync(ctx, StatusCodes.Status404NotFound, "not found");
            return;
        }
        await using (stream)
        {
            ctx.Response.StatusCode = StatusCodes.Status200OK;
            ctx.Response.ContentType = ContentTypeOf(file);
            ctx.Response.ContentLength = stream.Length;
            ctx.Response.Headers.CacheControl = "no-cache";
            ctx.Response.Headers.XContentTypeOptions = "nosniff";
            ctx.Response.Headers.LastModified = info.LastWriteTimeUtc.ToString("R", CultureInfo.InvariantCulture);
            // HEAD leaves only after the headers are set, so it reports the same length and type
            // as GET.
            if (HttpMethods.IsHead(ctx.Request.Method)) return;
            await stream.CopyToAsync(ctx.Response.Body, ctx.RequestAborted);
        }
    }

    public static string ContentTypeOf(string file)
    {
        string ext = Path.GetExtension(file);
        if (string.IsNullOrEmpty(ext)) return "application/octet-stream"; // car packages and the manifest
        if (!s_types.TryGetContentType(file, out var type)) return "application/octet-stream";
        if (type.StartsWith("text/", StringComparison.Ordinal) || type == "application/json")
            type += "; charset=utf-8";
        return type;
    }

    private static void NoStore(HttpContext ctx) => ctx.Response.Headers.CacheControl = "no-store";

    private static Task JsonErrorAsync(HttpContext ctx, int status, string error)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("error", error);
            w.WriteEndObject();
        }
        return BytesAsync(ctx, status, "application/json; charset=utf-8", buffer.ToArray());
    }

    private static Task PlainAsync(HttpContext ctx, int status, string text) =>
        BytesAsync(ctx, status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    private static async Task BytesAsync(HttpContext ctx, int status, string type, byte[] body)
    {
        // Once the response has started, its status and headers can no longer change, so the reply
        // is dropped.
        if (ctx.Response.HasStarted) return;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = type;
        ctx.Response.ContentLength = body.Length;
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }
}
