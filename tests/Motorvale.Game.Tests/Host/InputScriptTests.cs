/*
 * Pins down the text format that InputScript.Parse accepts, by feeding it strings and comparing
 * the resulting commands or error messages. Good lines come from a table and must give one command
 * apiece; bad lines go in as the fourth line of a small script, so that the reported line number
 * is checked too. The other tests look at whole scripts: several errors in one text, sorting, the
 * limits on error length and count, and a script without commands. Parse is called directly, with
 * no engine or game session, so the tests can run in any order.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Host;

public class InputScriptTests
{
    /// <summary>
    /// The expected commands carry Line = 1 because each text is parsed as a whole script of one
    /// line. The rows fix the lenient parts of the format: keywords and key names ignore case, runs
    /// of blanks and a trailing carriage return are dropped, and ".5" is read as 0.5, while a tap
    /// or screenshot argument keeps its inner space.
    /// </summary>
    public static TheoryData<string, ScriptCommand> GoodLines => new()
    {
        { "at 0 tap PlayButton", new() { Time = 0, Action = ScriptAction.Tap, Argument = "PlayButton", Line = 1 } },
        { "at 1.5 tap Play Button", new() { Time = 1.5, Action = ScriptAction.Tap, Argument = "Play Button", Line = 1 } },
        { "AT 2 TAP x", new() { Time = 2, Action = ScriptAction.Tap, Argument = "x", Line = 1 } },
        { "  at   3   key   down   leftarrow  ", new() { Time = 3, Action = ScriptAction.KeyDown, Key = KeyCode.LeftArrow, Line = 1 } },
        { "at 3 key up SPACE", new() { Time = 3, Action = ScriptAction.KeyUp, Key = KeyCode.Space, Line = 1 } },
        { "at .5 key down w", new() { Time = 0.5, Action = ScriptAction.KeyDown, Key = KeyCode.W, Line = 1 } },
        { "at 4 hold UpArrow for 2.25", new() { Time = 4, Action = ScriptAction.Hold, Key = KeyCode.UpArrow, Duration = 2.25, Line = 1 } },
        { "at 4 hold escape FOR 1", new() { Time = 4, Action = ScriptAction.Hold, Key = KeyCode.Escape, Duration = 1, Line = 1 } },
        { "at 5 screenshot shots/title 1.png", new() { Time = 5, Action = ScriptAction.Screenshot, Argument = "shots/title 1.png", Line = 1 } },
        { "at 6 quit", new() { Time = 6, Action = ScriptAction.Quit, Line = 1 } },
        { "at 6\tquit\r", new() { Time = 6, Action = ScriptAction.Quit, Line = 1 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void GoodLinesParse(string line, ScriptCommand expected)
    {
        // Assert.Single both demands exactly one command and returns it. The comparison needs
        // ScriptCommand to compare by value, since the expected command is a separate instance.
        var script = InputScript.Parse(line);
        Assert.Equal(expected, Assert.Single(script.Commands));
    }

    /// <summary>
    /// Times are plain decimals with a dot: a sign, a comma, an exponent and NaN are refused and
    /// quoted back. Keys go by name, so 65 and None count as unknown. A hold needs a duration above
    /// zero, so 0 is refused there although "at 0" is a good time.
    /// </summary>
    [Theory]
    [InlineData("tap Play", "expected 'at SECONDS ACTION'")]
    [InlineData("at", "expected a time in seconds after 'at'")]
    [InlineData("at soon tap Play", "'soon' is not a time in seconds")]
    [InlineData("at -1 tap Play", "'-1' is not a time in seconds")]
    [InlineData("at 1,5 tap Play", "'1,5' is not a time in seconds")]
    [InlineData("at 1e3 tap Play", "'1e3' is not a time in seconds")]
    [InlineData("at NaN tap Play", "'NaN' is not a time in seconds")]
    [InlineData("at 1", "expected an action after the time")]
    [InlineData("at 1 jump", "unknown action 'jump'")]
    [InlineData("at 1 tap", "tap needs a widget name")]
    [InlineData("at 1 key press A", "expected 'key down KEY' or 'key up KEY'")]
    [InlineData("at 1 key down", "key down needs a key name")]
    [InlineData("at 1 key down Banana", "unknown key 'Banana'")]
    [InlineData("at 1 key down 65", "unknown key '65'")]
    [InlineData("at 1 key down None", "unknown key 'None'")]
    [InlineData("at 1 key down A B", "unexpected 'B' after 'key down A'")]
    [InlineData("at 1 hold", "hold needs a key name")]
    [InlineData("at 1 hold Space", "expected 'hold Space for SECONDS'")]
    [InlineData("at 1 hold Space 2", "expected 'hold Space for SECONDS'")]
    [InlineData("at 1 hold Space for", "expected 'hold Space for SECONDS'")]
    [InlineData("at 1 hold Space for 0", "'0' is not a positive number of seconds")]
    [InlineData("at 1 hold Space for long", "'long' is not a positive number of seconds")]
    [InlineData("at 1 hold Space for 2 please", "unexpected 'please'")]
    [InlineData("at 1 hold Nope for 2", "unknown key 'Nope'")]
    [InlineData("at 1 screenshot", "screenshot needs a file name")]
    [InlineData("at 1 quit now", "unexpected 'now' after 'quit'")]
    public void BadLinesNameTheLineAndTheFault(string line, string expected)
    {
        string text = "# a comment\n\nat 0 quit\n" + line + "\n";
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(text, "demo.txt"));
        string error = Assert.Single(e.Errors);
        Assert.StartsWith("line 4: ", error);
        Assert.Contains(expected, error);
        // The file name given to Parse appears in the exception's message but not in the Errors
        // entry, which begins with the line number.
        Assert.StartsWith("demo.txt: line 4: ", e.Message);
    }

    [Fact]
    public void EveryBadLineIsReportedNotJustTheFirst()
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse("at x quit\nat 1 quit\nat 2 fly\n"));
        Assert.Equal(2, e.Errors.Count);
        Assert.StartsWith("line 1: ", e.Errors[0]);
        Assert.StartsWith("line 3: ", e.Errors[1]);
    }

    [Fact]
    public void CommentsAndBlankLinesAreSkippedAndCommandsAreSortedByTimeKeepingFileOrderForTies()
    {
        var script = InputScript.Parse(
            """
            # start
              # indented comment

            at 2 tap B
            at 1 tap A
            at 2 tap C
            at 0.5 key down Space
            """);
        Assert.Equal(["Space@7", "A@5", "B@4", "C@6"],
            script.Commands.Select(c => (c.Argument ?? c.Key.ToString()) + "@" + c.Line));
        Assert.Equal([0.5, 1, 2, 2], script.Commands.Select(c => c.Time));
    }

    [Fact]
    public void ErrorsQuoteAtMost80CharactersAndStopAfter20()
    {
        // The unknown action is five million characters long. The limit of 300 leaves room for 80
        // quoted characters, the dots and the wording around them.
        string huge = new string('w', 5_000_000);
        var one = Assert.Throws<ScriptParseException>(() => InputScript.Parse("at 1 " + huge));
        Assert.True(one.Message.Length < 300, "message of " + one.Message.Length + " characters");
        Assert.Contains(new string('w', 80) + "...", one.Message);

        // With 100,000 bad lines the list holds MaxErrors entries and one closing note. The note's
        // text ties MaxErrors to 20, so 21 entries are expected.
        var many = Assert.Throws<ScriptParseException>(() => InputScript.Parse(string.Join("\n", Enumerable.Repeat("bad line", 100_000))));
        Assert.Equal(InputScript.MaxErrors + 1, many.Errors.Count);
        Assert.Equal("stopped after 20 errors", many.Errors[^1]);
    }

    [Fact]
    public void AnEmptyScriptHasNoCommands() => Assert.Empty(InputScript.Parse("\n# nothing\n").Commands);
}
