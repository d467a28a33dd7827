using System.Globalization;

namespace Motorvale.Game.Host;

/// <summary>What the player (or a test) asked for on the command line.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>No window, no audio; the engine steps a fixed 1/30 s per frame as fast as it can.</summary>
    public bool Headless { get; set; }

    /// <summary>The data folder given with --data-dir, or null for the user's data folder.</summary>
    public string DataDir { get; set; }

    /// <summary>Stop after this many seconds of real (unscaled) time.</summary>
    public double? Seconds { get; set; }

    /// <summary>Stop after this many frames.</summary>
    public int? Frames { get; set; }

    /// <summary>The file given with --script (read and checked by the host).</summary>
    public string ScriptPath { get; set; }

    /// <summary>The parsed script, when one was given.</summary>
    public InputScript Script { get; set; }

    /// <summary>Where to save a screenshot when the run ends.</summary>
    public string ScreenshotPath { get; set; }

    /// <summary>Developer-only tools are on (Application.isDevBuild).</summary>
    public bool Dev { get; set; }

    /// <summary>Use this content server instead of starting the in-process one.</summary>
    public string ContentUrl { get; set; }

    /// <summary>The game sees no network.</summary>
    public bool Offline { get; set; }

    /// <summary>With --dev only: the window draws as fast as it can, whatever frame rate the game asks for.</summary>
    public bool Uncapped { get; set; }

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;

    /// <summary>--help was asked for: print the usage and do nothing else.</summary>
    public bool ShowHelp { get; set; }

    /// <summary>With --dev only: the coin balance a throw-away profile is given at start-up (a player's own data
    /// folder is never given coins).</summary>
    public int? DevCoins { get; set; }
    /// <summary>With --dev only: check every level of this mode headless and exit (see LevelCheck.Modes).</summary>
    public string CheckLevels { get; set; }

    /// <summary>With --dev only: scenes to open instead of the start-up scene (the first whole, the rest added).</summary>
    public string[] StartScenes { get; set; }
}

/// <summary>The outcome of reading the command line: options, or a message for the user.</summary>
public sealed class CommandLineResult
{
    public HostOptions Options { get; init; }
    public string Error { get; init; }
    public bool Ok => Error == null;
}

/// <summary>Reads the game's command line. Pure: touches no file, no environment.</summary>
public static class CommandLine
{
    /// <summary>The exit code for a bad command line or a bad script.</summary>
    public const int UsageExitCode = 2;

    public const string Usage =
        """
        Usage: Motorvale.Game [options]

          --headless          run without a window or audio (fixed 1/30 s steps, as fast as possible)
          --data-dir DIR      keep preferences, analytics and the log in DIR
                              (default: $XDG_DATA_HOME/motorvale or ~/.local/share/motorvale on Linux,
                              the local application data folder elsewhere)
          --seconds S         stop after S seconds
          --frames N          stop after N frames
          --script FILE       play scripted input from FILE
          --screenshot FILE   save a PNG screenshot when the run ends (windowed runs only)
          --size WxH          window size (default 1280x720)
          --dev               enable developer-only tools
          --content-url URL   use the content server at URL instead of starting the built-in one
          --offline           the game sees no network
          --scene A[,B...]    with --dev: open scene A (and add B...) instead of the start-up scene
          --uncapped          with --dev: draw the window as fast as it can (no frame rate cap)
          --dev-coins N       with --dev and a --data-dir of its own: start with N coins (to try the garage)
          --check-levels MODE with --dev: load and start every level of MODE headless, print one line per
                              level and a summary, exit 1 when any fails
                              (MODE: lessons, missions, night, fog, snow, free, all)
          --help              show this text

        Script lines (times in seconds since start, real time):
          at SECONDS tap WIDGET-NAME
          at SECONDS key down|up KEY
          at SECONDS hold KEY for SECONDS
          at SECONDS screenshot FILE
          at SECONDS quit
          # comment
        """;

    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i] ?? "";
            string flag = arg, inlineValue = null;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = arg.IndexOf('=');
                if (eq > 0) { flag = arg[..eq]; inlineValue = arg[(eq + 1)..]; }
            }
            if (flag == "-h") flag = "--help";

            if (!Flags.TryGetValue(flag, out bool takesValue))
            {
                return Fail(arg.StartsWith('-')
                    ? $"unknown option '{flag}'"
                    : $"unexpected argument '{arg}'");
            }
            if (!seen.Add(flag)) return Fail($"{flag} given more than once");

            string value = null;
            if (takesValue)
            {
                if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !IsFlagLike(args[i + 1])) value = args[++i];
                else return Fail($"{flag} needs a value");
                if (value.Length == 0) return Fail($"{flag} needs a value");
            }
            else if (inlineValue != null)
            {
                return Fail($"{flag} takes no value");
            }

            switch (flag)
            {
                case "--help": o.ShowHelp = true; break;
                case "--headless": o.Headless = true; break;
                case "--dev": o.Dev = true; break;
                case "--offline": o.Offline = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--data-dir": o.DataDir = value; break;
                case "--script": o.ScriptPath = value; break;
                case "--screenshot": o.ScreenshotPath = value; break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                        || !double.IsFinite(s) || s <= 0)
                        return Fail($"--seconds needs a positive number of seconds, got '{value}'");
                    o.Seconds = s;
                    break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail($"--frames needs a positive whole number, got '{value}'");
                    o.Frames = n;
                    break;
                case "--size":
                    if (!TryParseSize(value, out int w, out int h))
                        return Fail($"--size needs WIDTHxHEIGHT from {MinWidth}x{MinHeight} to {MaxSize}x{MaxSize} pixels (like 1280x720), got '{value}'");
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--dev-coins":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int coins) || coins > MaxDevCoins)
                        return Fail($"--dev-coins needs a whole number of coins from 0 to {MaxDevCoins}, got '{InputScript.Quote(value)}'");
                    o.DevCoins = coins;
                    break;
                case "--check-levels":
                    if (!Motorvale.Game.Level.Checks.LevelCheck.IsMode(value))
                        return Fail($"--check-levels needs one of {string.Join(", ", Motorvale.Game.Level.Checks.LevelCheck.Modes)}, got '{InputScript.Quote(value)}'");
                    o.CheckLevels = value;
                    break;
                case "--scene":
                    o.StartScenes = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (o.StartScenes.Length == 0) return Fail("--scene needs a scene name");
                    break;
                case "--content-url":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
                        || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                        || string.IsNullOrEmpty(uri.Host))
                        return Fail($"--content-url needs an http:// or https:// address, got '{InputScript.Quote(value)}'");
                    // The game puts its paths behind the address: a query, a fragment or a user name would be lost.
                    if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
                        return Fail($"--content-url takes a plain server address (no query, fragment or user name), got '{InputScript.Quote(value)}'");
                    o.ContentUrl = value;
                    break;
            }
        }
        if (o.StartScenes != null && !o.Dev)
            return Fail("--scene is a developer tool: it needs --dev");
        if (o.DevCoins != null && !o.Dev)
            return Fail("--dev-coins is a developer tool: it needs --dev");
        if (o.CheckLevels != null && !o.Dev)
            return Fail("--check-levels is a developer tool: it needs --dev");
        if (o.Uncapped && !o.Dev)
            return Fail("--uncapped is a developer tool: it needs --dev");
        if (o.Offline && o.ContentUrl != null)
            return Fail("--offline and --content-url cannot be used together");
        return new CommandLineResult { Options = o };
    }

    public const int MaxDevCoins = 10_000_000;
    public const int MinWidth = 320;
    public const int MinHeight = 240;
    public const int MaxSize = 16384;

    static readonly Dictionary<string, bool> Flags = new(StringComparer.Ordinal)
    {
        ["--help"] = false,
        ["--headless"] = false,
        ["--dev"] = false,
        ["--offline"] = false,
        ["--uncapped"] = false,
        ["--dev-coins"] = true,
        ["--data-dir"] = true,
        ["--seconds"] = true,
        ["--frames"] = true,
        ["--script"] = true,
        ["--screenshot"] = true,
        ["--size"] = true,
        ["--content-url"] = true,
        ["--scene"] = true,
        ["--check-levels"] = true,
    };

    // A value may be a negative number ("--seconds -1" must say "positive", not "needs a value"), but never a flag.
    static bool IsFlagLike(string s) => s != null && s.StartsWith("--", StringComparison.Ordinal) && s.Length > 2;

    static bool TryParseSize(string value, out int w, out int h)
    {
        w = h = 0;
        int x = value.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == value.Length - 1) return false;
        if (!int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)) return false;
        if (!int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)) return false;
        return w >= MinWidth && h >= MinHeight && w <= MaxSize && h <= MaxSize;
    }

    static CommandLineResult Fail(string message) => new() { Error = message };
}
