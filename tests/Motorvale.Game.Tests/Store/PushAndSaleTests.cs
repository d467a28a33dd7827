/*
 * Checks that pushed links open sparingly and that a sale's end text turns into a countdown. The
 * push test drives a StoreServices object through focus changes, then hands batches to PushClient
 * and reads PromoLinks.Opened for what got through. Its steps share one run of the client, so the
 * later batches depend on the ids delivered earlier. The parsing and countdown tests pass all
 * their input as arguments, the current time included.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Core;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>Push messages through the stand-in client, and the sale banner's end time and countdown.</summary>
[Collection("Game")]
public sealed class PushAndSaleTests : IDisposable
{
    readonly CoreWorld _w = new();

    /// <summary>
    /// A null link leaves the data without an open_url key, rather than with a null value under it.
    /// </summary>
    static PushMessage Message(string id, string link, bool opened) =>
        new(id, "Motorvale", "Hello", link == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["open_url"] = link }, opened);

    [Fact]
    public void One_subscription_however_often_focus_is_lost_and_one_link_per_run()
    {
        ContentAddress.BaseUrl = CoreWorld.Base;
        var handler = new GameObject("StoreServices").AddComponent<VyxPNSAndroid>();
        _w.Frames(2);
        // Focus is lost twice with a return between, so a subscription made at each loss would
        // show as 2.
        handler.OnApplicationFocus(false);
        handler.OnApplicationFocus(true);
        handler.OnApplicationFocus(false);
        Assert.Equal(1, PushClient.SubscriberCount);

        // The result counts messages not seen before, whatever becomes of their links: 4 here,
        // though one link opens.
        Assert.Equal(4, PushClient.Deliver(new[]
        {
            Message("1", "https://example.org/a", opened: false),    // the game was in front: nothing opens
            Message("2", "javascript:alert(1)", opened: true),        // refused
            Message("3", "market://details?id=com.motorvale.kart", opened: true),
            Message("4", "https://example.org/b", opened: true),      // a second link in the run: not opened
        }));
        Assert.Equal(new[] { "market://details?id=com.motorvale.kart" }, PromoLinks.Opened);
        // Messages already seen are not delivered again.
        Assert.Equal(0, PushClient.Deliver(new[] { Message("3", null, false), Message("4", null, false) }));
        // Id 4 is known from the first batch and only 5 is new, hence 1.
        Assert.Equal(1, PushClient.Deliver(new[] { Message("4", null, false), Message("5", null, false) }));
    }

    [Theory]
    [InlineData("[{\"id\":\"a\",\"text\":\"t\",\"data\":{\"open_url\":\"https://x.org\"},\"opened\":true}]", 1)]
    [InlineData("[{\"text\":\"no id\"}, 5, null]", 0)]
    [InlineData("{\"id\":\"a\"}", 0)]
    [InlineData("garbage", 0)]
    public void Unreadable_message_lists_and_entries_are_skipped(string json, int count)
    {
        // Bad entries are dropped one by one, while a root that is not an array, or text that is
        // not JSON, gives an empty list instead of throwing.
        Assert.Equal(count, PushClient.Parse(json).Count);
    }

    [Theory]
    [InlineData("2026:12:31:23:00:00", "2026-12-31T23:00:00+00:00")]
    [InlineData("2018:11:05:06:30:00", "2018-11-05T06:30:00+00:00")]
    [InlineData("2026:13:40:00:00:00", null)]
    [InlineData("2026:12:31", null)]
    [InlineData("soon", null)]
    public void The_sale_end_is_six_numbers_read_as_utc(string text, string expected)
    {
        // Month 13, three fields or plain words all have to give null, not an exception or a
        // rolled-over date.
        Assert.Equal(expected == null ? null : DateTimeOffset.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
            SummerSpeciaManager.ParseEnd(text));
    }

    [Fact]
    public void The_sale_countdown_follows_the_clock_not_frame_time()
    {
        var end = new DateTimeOffset(2026, 6, 2, 18, 5, 0, TimeSpan.Zero);
        var now = new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);
        // From 12:00 to 18:05 the next day is 1 day, 6 hours and 5 minutes; the hours run past 24
        // instead of wrapping, so 30:05:00.
        Assert.Equal("30:05:00", ClaimWait.Countdown(SummerSpeciaManager.Left(end, now)!.Value));
        Assert.Null(SummerSpeciaManager.Left(end, null));
        // A sale already over gives a negative span, not zero or null; null is the answer when the
        // current time is unknown.
        Assert.True(SummerSpeciaManager.Left(now, end)!.Value < TimeSpan.Zero);
    }

    public void Dispose() => _w.Dispose();
}
