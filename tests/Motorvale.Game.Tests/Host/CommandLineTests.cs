
/*
 * Checks how CommandLine.Parse turns an argument array into options or an error text, without
 * starting the game. An accepted line has Ok set and its values in Options; a refused one has null
 * Options and an Error that names the option or argument at fault. The tests share no state, so
 * each can be read and changed by itself.
 */
namespace Motorvale.Game.Tests.Host;

public class CommandLineTests
{
    [Fact]
    public void NoArgumentsMeansAWindowAt1280x720WithDefaults()
    {
        // Options that were not given come back as null, not zero or empty, so they can be told
        // apart from a given value. Passing r.Error to the assertion shows the parser's complaint
        // when the test fails.
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok, r.Error);
        var o = r.Options;
        Assert.False(o.Headless);
        Assert.Null(o.DataDir);
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.ScriptPath);
        Assert.Null(o.ContentUrl);
        Assert.False(o.Dev);
        Assert.False(o.Offline);
        Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // --offline cannot join this line, because the parser refuses it together with
        // --content-url.
        var r = CommandLine.Parse(["--headless", "--data-dir", "/tmp/d", "--seconds", "2.5", "--frames", "10",
            "--script", "s.txt", "--screenshot", "out.png", "--dev", "--content-url", "http://127.0.0.1:5000/",
            "--size", "800x600"]);
        Assert.True(r.Ok, r.Error);
        var o = r.Options;
        Assert.True(o.Headless);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(10, o.Frames);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.True(o.Dev);
        // The address is kept as typed, with its closing slash.
        Assert.Equal("http://127.0.0.1:5000/", o.ContentUrl);
        Assert.Equal((800, 600), (o.Width, o.Height));
    }

    /// <summary>
    /// The strings of a row are gathered into args: the first row passes one argument, the second
    /// passes two.
    /// </summary>
    [Theory]
    [InlineData("--frames=5")]
    [InlineData("--frames", "5")]
    public void ValuesMayFollowWithASpaceOrAnEqualsSign(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.Equal(5, r.Options.Frames);
    }

    [Fact]
    public void Developer_scene_list_opens_the_first_and_adds_the_rest()
    {
        // The list is one argument, split at the comma with the space around the name trimmed. The
        // order matters, since the first name is the scene that opens.
        var r = CommandLine.Parse(new[] { "--dev", "--scene", "roadsigns, Level_1_1" });
        Assert.True(r.Ok, r.Error);
        Assert.Equal(new[] { "roadsigns", "Level_1_1" }, r.Options.StartScenes);
    }

    /// <summary>
    /// Help arrives through Options and not as an error, so Options must not be null here.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpIsRecognised(string flag) => Assert.True(CommandLine.Parse([flag]).Options.ShowHelp);

    [Fact]
    public void OfflineIsRead() => Assert.True(CommandLine.Parse(["--offline"]).Options.Offline);

    /// <summary>
    /// --uncapped needs --dev beside it; alone it is refused, as the table below shows.
    /// </summary>
    [Fact]
    public void UncappedIsReadForDevelopers() => Assert.True(CommandLine.Parse(["--dev", "--uncapped"]).Options.Uncapped);

    /// <summary>
    /// The first string of a row is the start of the expected message and the rest are the
    /// arguments. "--headless" after --data-dir counts as the next option, so the value is missing,
    /// whereas "-3" is taken as a value and refused as a number. 99999999999 is beyond the int
    /// limit of 2147483647. Infinity is greater than zero, so a test for a positive value alone
    /// would let it through. A lone comma splits into no scene names.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'level1'", "level1")]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--data-dir needs a value", "--data-dir", "--headless")]
    [InlineData("--script needs a value", "--script=")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--frames needs a positive whole number, got '0'", "--frames", "0")]
    [InlineData("--frames needs a positive whole number, got '-3'", "--frames", "-3")]
    [InlineData("--frames needs a positive whole number, got '2.5'", "--frames", "2.5")]
    [InlineData("--frames needs a positive whole number, got '99999999999'", "--frames", "99999999999")]
    [InlineData("--seconds needs a positive number of seconds, got 'abc'", "--seconds", "abc")]
    [InlineData("--seconds needs a positive number of seconds, got '0'", "--seconds", "0")]
    [InlineData("--seconds needs a positive number of seconds, got 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds needs a positive number of seconds, got 'Infinity'", "--seconds", "Infinity")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280x")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x720")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "-5x720")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "100000x720")]
    [InlineData("--size needs WIDTHxHEIGHT from 320x240", "--size", "319x240")]
    [InlineData("--size needs WIDTHxHEIGHT from 320x240", "--size", "320x239")]
    [InlineData("--content-url needs an http:// or https:// address, got 'ftp://host/'", "--content-url", "ftp://host/")]
    [InlineData("--content-url needs an http:// or https:// address, got 'localhost:5000'", "--content-url", "localhost:5000")]
    [InlineData("--content-url needs an http:// or https:// address, got 'relative/path'", "--content-url", "relative/path")]
    [InlineData("--frames given more than once", "--frames", "1", "--frames", "2")]
    [InlineData("--offline and --content-url cannot be used together", "--offline", "--content-url", "http://x/")]
    [InlineData("--content-url takes a plain server address (no query, fragment or user name), got 'http://127.0.0.1:5000/?x=1'", "--content-url", "http://127.0.0.1:5000/?x=1")]
    [InlineData("--content-url takes a plain server address (no query, fragment or user name), got 'http://u:p@127.0.0.1:5000/'", "--content-url", "http://u:p@127.0.0.1:5000/")]
    [InlineData("--scene is a developer tool: it needs --dev", "--scene", "TestTrack")]
    [InlineData("--uncapped is a developer tool: it needs --dev", "--uncapped")]
    [InlineData("--scene needs a scene name", "--dev", "--scene", ",")]
    public void BadCommandLinesAreRefusedWithAClearMessage(string expected, params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        // Only the beginning is compared, because some rows quote a shortened message: the size
        // text goes on with the smallest size allowed.
        Assert.StartsWith(expected, r.Error);
    }

    /// <summary>
    /// The lower bounds are inclusive: 320x240 passes, while 319x240 and 320x239 are refused above.
    /// The separator may be a small or a capital X.
    /// </summary>
    [Theory]
    [InlineData("320x240", 320, 240)]
    [InlineData("1920X1080", 1920, 1080)]
    public void SizesFromTheSmallestWindowUpAreTaken(string size, int w, int h)
    {
        var r = CommandLine.Parse(["--size", size]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal((w, h), (r.Options.Width, r.Options.Height));
    }

    [Fact]
    public void NegativeSecondsAreRefusedAsNotPositiveRatherThanMissing()
    {
        // The leading dash must not make "-1" look like another option. The whole message is
        // compared, so the refused value has to be quoted in it.
        var r = CommandLine.Parse(["--seconds", "-1"]);
        Assert.Equal("--seconds needs a positive number of seconds, got '-1'", r.Error);
    }

    [Fact]
    public void UsageNamesEveryOption()
    {
        // The list is kept by hand, so a new option is checked only once it is added here.
        foreach (var flag in new[] { "--headless", "--data-dir", "--seconds", "--frames", "--script", "--screenshot",
                     "--size", "--dev", "--content-url", "--offline", "--help" })
            Assert.Contains(flag, CommandLine.Usage);
    }
}
