/*
 * Checks which links and media bytes the game accepts from outside, then runs the two promotion
 * caches against an in-memory MediaServer. Cache installs the server, base address and ready flag,
 * adds the cache component and steps the world until it reports done; Pass and MoreGames set the
 * list text first and then call it. Results are read from files, preferences and the server's log
 * of requested addresses. The last group covers animated pictures, from the frame count in a list
 * entry through cutting a strip to playback.
 */
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Game.Tests.Core;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>What outside links and media may do, and the end screen's promotion cache against a fake server.</summary>
[Collection("Game")]
public sealed class PromotionTests : IDisposable
{
    readonly CoreWorld _w = new();

    /// <summary>
    /// Just twelve bytes, which TryWriteMedia accepts as a picture. Tests that need a width and
    /// height build their file with PngFile instead.
    /// </summary>
    static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];

    [Theory]
    [InlineData("https://cdn.example.org/promo.png", true)]
    [InlineData(CoreWorld.Base + "/content/motorvale/promo/a.png", true)]
    [InlineData("/content/motorvale/promo/a.png", true)]
    [InlineData("http://cdn.example.org/promo.png", false)]
    [InlineData("http://127.0.0.1:8/content/a.png", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("promo/a.png", false)]
    [InlineData("../a.png", false)]
    [InlineData("//cdn.example.org/a.png", false)]
    [InlineData("https://user:pw@cdn.example.org/a.png", false)]
    [InlineData("market://details?id=com.motorvale.karting", false)]
    [InlineData("", false)]
    public void Only_https_and_our_content_server_pass(string link, bool allowed)
    {
        // Links that start with a single slash are resolved against this address, so it must be
        // set first. A path without the slash, a double-slash link that names another host, and an
        // https link with a user name and password are refused.
        ContentAddress.BaseUrl = CoreWorld.Base;
        Assert.Equal(allowed, PromoLinks.Allowed(link) != null);
        // Open reports whether the link passed, so it must agree with Allowed; store pages are
        // refused by both.
        Assert.Equal(allowed, PromoLinks.Open(link));
    }

    [Theory]
    [InlineData("market://details?id=com.motorvale.karting", true)]
    [InlineData("market://details?id=com.motorvale.karting&referrer=utm_source%3Dpush", true)]
    [InlineData("market://details?id=", false)]
    [InlineData("market://details?id=../../x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://cdn.example.org/sale", true)]
    public void Push_messages_may_also_open_store_pages(string link, bool allowed)
    {
        Assert.Equal(allowed, PromoLinks.AllowedForPush(link) != null);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]  // too large
    [InlineData(2, false)]  // not a picture
    [InlineData(3, false)]  // empty
    public void Media_are_size_capped_and_type_checked_before_they_are_written(int which, bool written)
    {
        // The oversized case starts with the accepted bytes, so its size alone gets it refused: it
        // is over the cap by the length of Png.
        byte[] bytes = which switch
        {
            0 => Png,
            1 => Png.Concat(new byte[PromoLinks.MaxMediaBytes]).ToArray(),
            2 => "<html>not a picture</html>"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        // The extension says nothing about a picture, so the verdict has to come from the bytes.
        string path = Path.Combine(_w.DataDir, "m.zorbo");
        Assert.Equal(written, PromoLinks.TryWriteMedia(path, bytes));
        Assert.Equal(written, File.Exists(path));
        // No temporary file may remain, whether the media was written or refused.
        Assert.False(File.Exists(path + ".tmp"));
    }

    /// <summary>
    /// Serves pictures by path and ignores the host, so a request to a foreign host shows up in
    /// Asked rather than as a different answer. Unknown paths get a 404.
    /// </summary>
    sealed class MediaServer : IHttpClient
    {
        public readonly Dictionary<string, byte[]> Files = new();
        public readonly List<string> Asked = new();
        public void GetBytes(string url, Action<HttpResult> cb, long? maxBytes = null)
        {
            // Logged before the lookup, so failed requests are seen too. GetText logs as well,
            // which would expose a tracking request.
            Asked.Add(url);
            string path = new Uri(url).AbsolutePath;
            cb(Files.TryGetValue(path, out var b) ? new HttpResult { Ok = true, Status = 200, Bytes = b, Url = url } : HttpResult.Failure(url, "HTTP 404", 404));
        }
        public void GetText(string url, Action<HttpResult> cb) { Asked.Add(url); cb(HttpResult.Failure(url, "not served")); }
        public void PostForm(string url, IEnumerable<KeyValuePair<string, string>> f, Action<HttpResult> cb) => cb(HttpResult.Failure(url, "not served"));
        public Task<HttpResult> GetTextAsync(string url, CancellationToken c = default) => Task.FromResult(HttpResult.Failure(url, "x"));
        public Task<HttpResult> GetBytesAsync(string url, long? m = null, CancellationToken c = default) => Task.FromResult(HttpResult.Failure(url, "x"));
        public Task<HttpResult> PostFormAsync(string url, IEnumerable<KeyValuePair<string, string>> f, CancellationToken c = default) => Task.FromResult(HttpResult.Failure(url, "x"));
    }

    /// <summary>
    /// List members are numbered from 1 while cache slots count from 0: Entry(4, ...) fills slot 3.
    /// </summary>
    static string Entry(int n, string image) =>
        $"\"{n}\":{{\"campaign\":\"c{n}\",\"image_url\":\"{image}\",\"click_url\":\"https://example.org/{n}\"}}";

    /// <summary>One run's pass of a promotion cache over <paramref name="server"/>, once the remote settings are in.</summary>
    T Cache<T>(MediaServer server, Func<T, bool> done) where T : Component, new()
    {
        Http.Client = server;
        ContentAddress.BaseUrl = CoreWorld.Base;
        // The settings must be ready and the client installed before the component is added,
        // because its pass starts from them. The wait is bounded, so a cache that never finishes
        // fails the test instead of hanging it.
        VyxGameConstants.isRemoteConfigDataReady = true;
        var cache = new GameObject("StoreServices").AddComponent<T>();
        Assert.True(_w.RunUntil(() => done(cache), 5));
        return cache;
    }

    VyxZorbocaching Pass(MediaServer server, string list)
    {
        // Set before the cache is created, since the pass reads the list from here.
        VyxGameConstants.Ingame_multi_promo = list;
        return Cache<VyxZorbocaching>(server, c => c.Done);
    }

    [Fact]
    public void The_cache_fetches_allowed_pictures_only_keeps_failed_slots_and_clears_slots_beyond_the_list()
    {
        var server = new MediaServer();
        server.Files["/p/a.png"] = Png;
        server.Files["/p/b.png"] = Png;
        server.Files["/p/bad.png"] = "<html>"u8.ToArray();
        // Five outcomes in one list: slots 0 and 3 succeed, slot 1 has a refused link, slot 2 gets
        // bytes that are no picture, and slot 4 gets a 404.
        Pass(server, "{" + string.Join(",", Entry(1, "/p/a.png"), Entry(2, "http://elsewhere.example/x.png"), Entry(3, "/p/bad.png"),
            Entry(4, "/p/b.png"), Entry(5, "/p/missing.png")) + "}");
        Assert.True(File.Exists(VyxZorbocaching.ImagePath(0)));
        Assert.False(File.Exists(VyxZorbocaching.ImagePath(1)));
        Assert.False(File.Exists(VyxZorbocaching.ImagePath(2)));
        Assert.True(File.Exists(VyxZorbocaching.ImagePath(3)));
        // The request log is the proof here: the missing file in slot 1 would look the same if the
        // picture had been asked for and not found.
        Assert.DoesNotContain(server.Asked, u => u.Contains("elsewhere", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Asked, u => u.StartsWith("https://example.org", StringComparison.Ordinal)); // no tracking GET
        // The count is the length of the list, not the number of pictures: 5, though two were
        // cached.
        Assert.Equal(5, Pref.Int(VyxZorbocaching.KEY_COUNT, 0));
        Assert.True(VyxZorbocaching.zorboLoaded);

        // The slot to show goes round the cached ones, skipping slots without a file.
        Assert.Equal(new[] { 0, 3, 0 }, new[] { VyxZorbocaching.NextSlot(), VyxZorbocaching.NextSlot(), VyxZorbocaching.NextSlot() });

        // A shorter list in a later run: unchanged slots are not fetched again, slots beyond it are cleared.
        _w.Restart();
        // The log is emptied after the restart, so Empty below speaks for the second run alone.
        // Slot 0 still has the same address and its file, so nothing needs fetching.
        server.Asked.Clear();
        Pass(server, "{" + Entry(1, "/p/a.png") + "}");
        Assert.Empty(server.Asked);
        Assert.True(File.Exists(VyxZorbocaching.ImagePath(0)));
        Assert.False(File.Exists(VyxZorbocaching.ImagePath(3)));
        // Clearing a slot removes its stored address along with the file. Were the address left,
        // the slot could later pass for unchanged.
        Assert.False(Prefs.HasKey(VyxZorbocaching.KEY_IMAGE_URL + 3));
        Assert.Equal(1, Pref.Int(VyxZorbocaching.KEY_COUNT, 0));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_list_that_is_not_an_object_changes_nothing(string list)
    {
        Pass(new MediaServer(), list);
        Assert.False(VyxZorbocaching.zorboLoaded);
        // -1 means there is no slot to show. Pass has already required Done, so an unreadable list
        // must still end the pass.
        Assert.Equal(-1, VyxZorbocaching.NextSlot());
    }

    // ---------------------------------------------------------------- the hub's more-games cache

    static string Tile(string member, string image) =>
        $"\"{member}\":{{\"campaign\":\"{member}\",\"image_url\":\"{image}\",\"click_url\":\"https://example.org/{member}\"}}";

    DynamicAlsoPlay MoreGames(MediaServer server, string list)
    {
        // As with Pass, the list has to be in place before the component starts.
        VyxGameConstants.More_games = list;
        return Cache<DynamicAlsoPlay>(server, c => c.Done);
    }

    [Fact]
    public void The_more_games_cache_keeps_allowed_pictures_of_its_six_tiles_and_then_says_it_is_ready()
    {
        var server = new MediaServer();
        server.Files["/p/a.png"] = Png;
        server.Files["/p/b.png"] = Png;
        server.Files["/p/bad.png"] = "<html>"u8.ToArray();
        // Tiles go by the member names one to six. The member seven lies outside them, so its
        // picture must not even be requested.
        MoreGames(server, "{" + string.Join(",", Tile("one", "/p/a.png"), Tile("two", "http://elsewhere.example/x.png"), Tile("three", "/p/bad.png"),
            Tile("six", "/p/b.png"), Tile("seven", "/p/c.png")) + "}");
        // Tile numbers start at 1, unlike the slots of the end screen's cache: one and six give 1
        // and 6.
        Assert.Equal(new[] { 1, 6 }, DynamicAlsoPlay.CachedTiles());
        Assert.Equal("https://example.org/six", Pref.Str(DynamicAlsoPlay.KEY_CLICK_URL + 6, ""));
        Assert.DoesNotContain(server.Asked, u => u.Contains("elsewhere", StringComparison.Ordinal) || u.EndsWith("/p/c.png", StringComparison.Ordinal));
        Assert.True(VyxGameConstants.MoreGamesDataReady);

        // Unchanged tiles whose pictures are on disk are not fetched again.
        _w.Restart();
        server.Asked.Clear();
        MoreGames(server, "{" + Tile("one", "/p/a.png") + "}");
        Assert.Empty(server.Asked);
        // Tile 6 survives although the new list leaves it out; the end screen's cache clears such
        // slots.
        Assert.Equal(new[] { 1, 6 }, DynamicAlsoPlay.CachedTiles());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_more_games_list_that_is_not_an_object_leaves_the_hub_without_tiles(string list)
    {
        MoreGames(new MediaServer(), list);
        // The ready flag stays down when there is nothing to show, although the pass itself has
        // finished.
        Assert.False(VyxGameConstants.MoreGamesDataReady);
        Assert.Empty(DynamicAlsoPlay.CachedTiles());
    }

    // ---------------------------------------------------------------- moving promotions

    [Theory]
    [InlineData("{\"frames\":6,\"fps\":8}", 6, 8)]
    [InlineData("{\"frames\":6}", 6, FrameAnimation.DefaultFps)]
    [InlineData("{\"frames\":1}", 1, FrameAnimation.DefaultFps)]
    [InlineData("{\"frames\":25,\"fps\":8}", 1, FrameAnimation.DefaultFps)]
    [InlineData("{\"frames\":6,\"fps\":0}", 1, FrameAnimation.DefaultFps)]
    [InlineData("{\"frames\":\"6\"}", 1, FrameAnimation.DefaultFps)]
    [InlineData("{\"frames\":6.5}", 1, FrameAnimation.DefaultFps)]
    [InlineData("{}", 1, FrameAnimation.DefaultFps)]
    public void An_entry_moves_only_with_a_sound_frame_count_and_speed(string motion, int frames, int fps)
    {
        // An unsound value spoils the whole entry: 6 frames at speed 0 gives a still picture, 1
        // frame at the default speed, not 6 frames. A missing speed alone just takes the default.
        // A quoted number or a fraction does not count as a frame count.
        var list = VyxZorbocaching.ReadMotion("{\"1\":" + motion + "}");
        Assert.Equal((frames, fps), Assert.Single(list));
    }

    /// <summary>
    /// Writes the start of a picture file, up to its width and height and with no image data, which
    /// is enough for code that reads the size. Both are stored as four bytes, highest first: 2880
    /// becomes 0, 0, 11, 64.
    /// </summary>
    static string PngFile(string dir, int width, int height)
    {
        var head = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            (byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width, (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height };
        string path = Path.Combine(dir, "strip.png");
        File.WriteAllBytes(path, head);
        return path;
    }

    [Theory]
    [InlineData(2880, 6, 480)]
    [InlineData(2880, 7, 0)]   // does not divide
    [InlineData(2880, 1, 0)]   // a still picture
    [InlineData(2880, 25, 0)]  // too many frames
    public void A_strip_is_cut_into_equal_frames_or_left_whole(int width, int frames, int frameWidth)
    {
        // 2880 pixels in 6 frames are 480 each, while 7 frames would leave 3 pixels over, so the
        // result is null and the picture stays whole.
        var cut = FrameAnimation.Strip(PngFile(_w.DataDir, width, 270), frames);
        if (frameWidth == 0) { Assert.Null(cut); return; }
        Assert.Equal(frames, cut.Length);
        for (int i = 0; i < frames; i++)
        {
            // Frames lie side by side at full height, so frame 3 starts at x = 1440.
            Assert.Equal(new Rect(i * frameWidth, 0, frameWidth, 270), cut[i].rect);
            // The frames share one texture and differ by rectangle, so the strip is held once, not
            // six times.
            Assert.Same(cut[0].texture, cut[i].texture);
        }
        Assert.Equal(width, cut[0].texture.width);
    }

    [Fact]
    public void A_moving_picture_plays_its_frames_in_a_loop_at_its_speed()
    {
        var cut = FrameAnimation.Strip(PngFile(_w.DataDir, 2880, 270), 6);
        var canvas = Motorvale.Engine.UI.Ui.Canvas("Promo");
        var picture = Motorvale.Engine.UI.Ui.Image(canvas, "Picture");
        FrameAnimation.Play(picture, cut, 10);
        var seen = new List<int>();
        for (int i = 0; i < 30; i++)
        {
            // Thirty steps of 0.1 seconds at 10 frames a second are about five rounds of six
            // frames, so every frame gets seen even if the first step is offset.
            _w.Seconds(0.1f, 0.1f);
            seen.Add(Array.IndexOf(cut, picture.sprite));
        }
        Assert.Equal(6, seen.Distinct().Count());
        // An index of -1 would mean the picture showed a sprite that is not part of the strip.
        Assert.DoesNotContain(-1, seen);
    }

    [Fact]
    public void A_file_that_is_not_a_picture_is_never_cut()
    {
        string path = Path.Combine(_w.DataDir, "fake.png");
        File.WriteAllText(path, "<html>this is not a picture, whatever its name</html>");
        // The name ends in .png but the content is text, so the size cannot be read and Strip has
        // nothing to cut. A missing file gives null as well instead of throwing.
        Assert.Null(FrameAnimation.PngSize(path));
        Assert.Null(FrameAnimation.Strip(path, 6));
        Assert.Null(FrameAnimation.Strip(Path.Combine(_w.DataDir, "missing.png"), 6));
    }

    public void Dispose() => _w.Dispose();
}
