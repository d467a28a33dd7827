/*
 * Turns the text of an input script into time-sorted commands, which ScriptPlayer replays. Load
 * reads a file and hands its text to Parse, which passes each line that is neither blank nor a
 * comment to ParseLine. ParseLine peels words off the left with Next and reports a bad line by
 * throwing FormatException. Parse collects those messages and throws them together as one
 * ScriptParseException, so a caller gets a complete script or none.
 */
using System.Globalization;
using Motorvale.Engine;

namespace Motorvale.Game.Host;

public enum ScriptAction
{
    Tap,
    KeyDown,
    KeyUp,
    Hold,
    Screenshot,
    Quit,
}

/// <summary>One line of an input script.</summary>
public sealed record ScriptCommand
{
    /// <summary>Seconds of real (unscaled) time since start.</summary>
    public double Time { get; init; }
    public ScriptAction Action { get; init; }
    /// <summary>The widget name (Tap) or the file (Screenshot).</summary>
    public string Argument { get; init; }
    /// <summary>
    /// Set for KeyDown, KeyUp and Hold; the other actions leave it at KeyCode.None.
    /// </summary>
    public KeyCode Key { get; init; }
    /// <summary>How long a Hold keeps the key down.</summary>
    public double Duration { get; init; }
    /// <summary>Line number in the script file, from 1.</summary>
    public int Line { get; init; }
}

public sealed class ScriptParseException : Exception
{
    /// <summary>
    /// Puts the source before each message, so two errors from a.txt become two lines that both
    /// start with "a.txt: ".
    /// </summary>
    public ScriptParseException(string source, IReadOnlyList<string> errors)
        : base($"{source}: " + string.Join(Environment.NewLine + $"{source}: ", errors))
    {
        Source = source;
        Errors = errors;
    }

    /// <summary>
    /// Hides Exception.Source: code that holds this as a plain Exception reads the base property
    /// instead.
    /// </summary>
    public new string Source { get; }
    /// <summary>One message per bad line, each starting with "line N:".</summary>
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>
/// Scripted input: lines of "at SECONDS ACTION ...", "#" comments and blank lines.
/// Commands come out sorted by time; commands at the same time keep their file order.
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// <summary>
    /// Private, so instances come from Parse alone and Commands is in time order.
    /// </summary>
    InputScript(List<ScriptCommand> commands) => Commands = commands;

    /// <summary>
    /// Errors from reading the file pass through unchanged; ScriptParseException means the file was
    /// read but its content is bad. The path doubles as the source named in messages.
    /// </summary>
    public static InputScript Load(string path)
    {
        string text = File.ReadAllText(path);
        return Parse(text, path);
    }

    /// <summary>Errors reported before the reading stops.</summary>
    public const int MaxErrors = 20;

    /// <summary>Input quoted in an error, cut to 80 characters.</summary>
    internal static string Quote(string input) => input == null || input.Length <= 80 ? input : input[..80] + "...";

    public static InputScript Parse(string text, string source = "script")
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<string>();
        // Null text counts as empty and gives a script without commands. Splitting at '\n' leaves
        // a '\r' on lines with Windows endings, which the Trim below removes.
        string[] lines = (text ?? "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            // A '#' starts a comment only at the beginning of a line: "at 1 tap A # x" taps a
            // widget named "A # x".
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                commands.Add(ParseLine(line, i + 1));
            }
            catch (FormatException e)
            {
                errors.Add($"line {i + 1}: {e.Message}");
                // The closing note is an entry of its own, so Errors can hold 21 messages, the
                // last without a line number.
                if (errors.Count == MaxErrors)
                {
                    errors.Add($"stopped after {MaxErrors} errors");
                    break;
                }
            }
        }
        if (errors.Count > 0) throw new ScriptParseException(source, errors);
        // Stable sort: OrderBy keeps file order for equal times.
        return new InputScript(commands.OrderBy(c => c.Time).ToList());
    }

    /// <summary>
    /// For "at 1.5 hold Space for 2" the time is 1.5, the action "hold" and args "Space for 2",
    /// which the hold case takes apart. Keywords match in any letter case.
    /// </summary>
    static ScriptCommand ParseLine(string line, int lineNo)
    {
        var (first, rest) = Next(line);
        if (!first.Equals("at", StringComparison.OrdinalIgnoreCase))
            throw new FormatException($"expected 'at SECONDS ACTION', got '{Quote(line)}'");
        var (timeText, afterTime) = Next(rest);
        if (timeText.Length == 0) throw new FormatException("expected a time in seconds after 'at'");
        double time = ParseSeconds(timeText, allowZero: true);
        var (action, args) = Next(afterTime);
        if (action.Length == 0)
            throw new FormatException($"expected an action after the time (tap, key, hold, screenshot or quit)");

        switch (action.ToLowerInvariant())
        {
            case "tap":
                // The argument is the whole rest of the line, not one word, so a widget name may
                // contain spaces; the same goes for a screenshot's file name.
                if (args.Length == 0) throw new FormatException("tap needs a widget name");
                return new ScriptCommand { Time = time, Action = ScriptAction.Tap, Argument = args, Line = lineNo };

            case "key":
            {
                var (dir, keyPart) = Next(args);
                // A bare "key" ends in the default arm too, because Next then returns an empty
                // direction.
                ScriptAction kind = dir.ToLowerInvariant() switch
                {
                    "down" => ScriptAction.KeyDown,
                    "up" => ScriptAction.KeyUp,
                    _ => throw new FormatException($"expected 'key down KEY' or 'key up KEY', got 'key {Quote(args)}'"),
                };
                var (keyName, extra) = Next(keyPart);
                if (keyName.Length == 0) throw new FormatException($"key {dir.ToLowerInvariant()} needs a key name");
                NothingMore(extra, $"key {dir.ToLowerInvariant()} {Quote(keyName)}");
                return new ScriptCommand { Time = time, Action = kind, Key = ParseKey(keyName), Line = lineNo };
            }

            case "hold":
            {
                var (keyName, afterKey) = Next(args);
                if (keyName.Length == 0) throw new FormatException("hold needs a key name: hold KEY for SECONDS");
                KeyCode key = ParseKey(keyName);
                var (forWord, afterFor) = Next(afterKey);
                if (!forWord.Equals("for", StringComparison.OrdinalIgnoreCase))
                    throw new FormatException($"expected 'hold {Quote(keyName)} for SECONDS'");
                var (durText, extra) = Next(afterFor);
                if (durText.Length == 0) throw new FormatException($"expected 'hold {Quote(keyName)} for SECONDS'");
                // Zero is refused here, so the release that ScriptPlayer schedules at Time +
                // Duration has a later time than the press: 1.5 for 2 releases at 3.5.
                double duration = ParseSeconds(durText, allowZero: false);
                NothingMore(extra, $"hold {Quote(keyName)} for {Quote(durText)}");
                return new ScriptCommand { Time = time, Action = ScriptAction.Hold, Key = key, Duration = duration, Line = lineNo };
            }

            case "screenshot":
                if (args.Length == 0) throw new FormatException("screenshot needs a file name");
                return new ScriptCommand { Time = time, Action = ScriptAction.Screenshot, Argument = args, Line = lineNo };

            case "quit":
                NothingMore(args, "quit");
                return new ScriptCommand { Time = time, Action = ScriptAction.Quit, Line = lineNo };

            default:
                throw new FormatException($"unknown action '{Quote(action)}' (expected tap, key, hold, screenshot or quit)");
        }
    }

    /// <summary>
    /// Next("key  down A") gives "key" and "down A". Blank input gives two empty strings, not an
    /// error, so callers test the word's length to notice a missing one.
    /// </summary>
    static (string word, string rest) Next(string s)
    {
        s = s.TrimStart();
        int end = 0;
        while (end < s.Length && !char.IsWhiteSpace(s[end])) end++;
        return (s[..end], s[end..].Trim());
    }

    /// <summary>
    /// Rejects leftover words: "quit now" fails with "unexpected 'now' after 'quit'".
    /// </summary>
    static void NothingMore(string extra, string what)
    {
        if (extra.Length > 0) throw new FormatException($"unexpected '{Quote(extra)}' after '{Quote(what)}'");
    }

    static double ParseSeconds(string text, bool allowZero)
    {
        // AllowDecimalPoint alone admits no sign, exponent or thousands separator, so "-1" and
        // "1e3" fail even when zero is allowed. The invariant culture reads "1.5" alike on every
        // system. TryParse accepts "NaN" and "Infinity" by name, hence the IsFinite test.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v)
            || !double.IsFinite(v) || (!allowZero && v <= 0))
            throw new FormatException(allowZero
                ? $"'{Quote(text)}' is not a time in seconds (like 0, 2 or 1.5)"
                : $"'{Quote(text)}' is not a positive number of seconds (like 2 or 0.5)");
        return v;
    }

    /// <summary>A key name as in KeyCode (case-insensitive). Numbers are not key names.</summary>
    public static bool TryParseKey(string name, out KeyCode key)
    {
        key = default;
        if (string.IsNullOrEmpty(name) || !char.IsLetter(name[0])) return false;
        // Enum.TryParse also accepts comma lists and combines their values: "A,D" gives 65 | 68 =
        // 69, which IsDefined turns down. Use key only when the result is true.
        return Enum.TryParse(name, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None;
    }

    /// <summary>
    /// Turns a failed lookup into the FormatException that Parse catches and labels with the line
    /// number.
    /// </summary>
    static KeyCode ParseKey(string name) =>
        TryParseKey(name, out var key) ? key : throw new FormatException($"unknown key '{Quote(name)}' (use a KeyCode name such as Space, A, LeftArrow, Escape)");
}
