/*
 * Tests the console's input line: running typed commands, the saved history, completion by tab and
 * the suggestion list. Text goes in through Type, where a newline executes and a tab completes,
 * and the Commander finds and runs the command. History is kept in PlayerPrefs and read when a
 * CommandLine is constructed, so a test that prepares a history must store it before calling
 * NewLine.
 */
using Core.Log;
using Engine;

namespace Framework.Tests.DevConsole;

public class CommandLineTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Receives output from both the commander and the line, so a test can check the order of their
    /// messages.
    /// </summary>
    private readonly List<string> printed = new();
    private readonly Commander commander;

    public CommandLineTests()
    {
        // PlayerPrefs is static and outlives a test, so it is cleared on both sides to keep one
        // test's history out of the next.
        PlayerPrefs.DeleteAll();
        commander = new Commander(printed.Add);
    }

    public void Dispose()
    {
        PlayerPrefs.DeleteAll();
        world.Dispose();
    }

    private CommandLine NewLine() => new(commander, printed.Add);

    private void AddNoOps(params string[] names)
    {
        foreach (string n in names) commander.AddCommand(n, "", () => { });
    }

    /// <summary>
    /// The cases in turn: an immediate repeat is stored once; running "a" again drops its older
    /// entry and puts it last; with eleven lines the oldest, "a", falls out.
    /// </summary>
    public static TheoryData<string[], string> Histories() => new()
    {
        { new[] { "a", "b", "b", "c" }, "aCmd=bCmd=c" },
        { new[] { "a", "b", "a" }, "aCmd=bCmd=a" },
        { new[] { "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k" }, "bCmd=cCmd=dCmd=eCmd=fCmd=gCmd=hCmd=iCmd=jCmd=k" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void ExecutedLinesAreSavedOldestFirstWithoutRepeatsAndAtMostTen(string[] lines, string saved)
    {
        // Only commands that succeed enter the history, so each line typed has to be a registered
        // command.
        AddNoOps("a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "k");
        var line = NewLine();
        foreach (string l in lines)
        {
            line.Type(l);
            line.Type("\n");
            Assert.Equal("", line.Text);
        }
        Assert.Equal(saved, PlayerPrefs.GetString(CommandLine.PrefsHistory));
        // A new console reads the same history back.
        Assert.Equal(saved.Split("Cmd="), NewLine().History);
    }

    [Fact]
    public void ArrowsWalkTheHistoryAndWrap()
    {
        var empty = NewLine();
        empty.HistoryUp();
        Assert.Equal("", empty.Text);

        PlayerPrefs.SetString(CommandLine.PrefsHistory, "aCmd=bCmd=c");
        var line = NewLine();
        // Walks a, b, c from a fresh line: down gives the first entry, up wraps to c, up gives b,
        // then down twice passes c and wraps to a. The caret ends up behind the recalled text.
        line.HistoryDown();
        Assert.Equal("a", line.Text);
        line.HistoryUp();
        Assert.Equal("c", line.Text);
        line.HistoryUp();
        Assert.Equal("b", line.Text);
        line.HistoryDown();
        line.HistoryDown();
        Assert.Equal("a", line.Text);
        Assert.Equal(1, line.Caret);
    }

    [Fact]
    public void ArrowKeysAreReadFromTheFrameInput()
    {
        PlayerPrefs.SetString(CommandLine.PrefsHistory, "aCmd=b");
        var line = NewLine();
        var input = new HeadlessInput(world.Loop);
        input.Tap(KeyCode.UpArrow);
        // The tap becomes visible to the input check only once a frame has run. Up on a fresh line
        // starts at the newest entry.
        world.Frame();
        line.CheckCommandInputKey();
        Assert.Equal("b", line.Text);
    }

    [Fact]
    public void EnterOnAnEmptyLineIsTypedAndOnHelpPrintsTheCommands()
    {
        var line = NewLine();
        commander.AddCommand("hello", "says hello", () => { });
        line.Type("\n");
        Assert.Equal("\n", line.Text);

        line.SetCommandText("help");
        line.Type("\n");
        // The command's own output comes before the success message. "help" is listed without
        // being registered here, so the commander brings it along.
        Assert.Equal(new[] { "help   debug list of commands\nhello   says hello\n", "Execute command success:help" }, printed);
        Assert.Equal("", line.Text);
        Assert.False(line.SuggestionsShown);
    }

    [Fact]
    public void RejectedOrFailingCommandsKeepTheLineAndTheHistory()
    {
        var line = NewLine();
        commander.AddCommand("boom", "", () => throw new InvalidOperationException("broken"));
        // The newline runs the command but is not kept in the text, so the user can correct the
        // line and try again.
        line.Type("boom\n");
        Assert.Equal("boom", line.Text);
        Assert.Equal("Execute command error:broken", printed[^1]);

        line.SetCommandText("nosuch");
        line.Type("\n");
        Assert.Equal("nosuch", line.Text);
        Assert.DoesNotContain(printed, p => p.StartsWith("Execute command success", StringComparison.Ordinal));
        Assert.Empty(line.History);
        // Not even an empty history is written when no command has succeeded.
        Assert.False(PlayerPrefs.HasKey(CommandLine.PrefsHistory));
    }

    [Fact]
    public void TabCompletesTheFirstSuggestionOrDoesNothing()
    {
        var line = NewLine();
        commander.AddCommand("hello", "", () => { });
        // Both "help" and "hello" match; the first suggestion wins and the caret moves to its end,
        // position 4.
        line.Type("hel\t");
        Assert.Equal("help", line.Text);
        Assert.Equal(4, line.Caret);
        line.SetCommandText("zz");
        line.Type("\t");
        Assert.Equal("zz", line.Text);
    }

    /// <summary>
    /// Without a space the text is a case-sensitive prefix; after one, the name must match in full,
    /// so "help " no longer offers "hello". An unquoted name is suggested whatever its argument, as
    /// with "cmd x", while a quoted name also needs arguments that fit: one that parses as an int,
    /// and no second.
    /// </summary>
    public static TheoryData<string, string[]> SuggestCases() => new()
    {
        { "he", new[] { "help", "hello" } },
        { "help ", new[] { "help" } },
        { "hel", new[] { "help", "hello" } },
        { "Help", Array.Empty<string>() },
        { "cmd 5", new[] { "cmd" } },
        { "cmd x", new[] { "cmd" } },
        { "cmdx", Array.Empty<string>() },
        { "\"cmd\" 5", new[] { "cmd" } },
        { "\"cmd\" x", Array.Empty<string>() },
        { "\"cmd\" 5 6", Array.Empty<string>() },
        { " , ,", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(SuggestCases))]
    public void SuggestionsFollowTheTypedText(string text, string[] expected)
    {
        var line = NewLine();
        commander.AddCommand("hello", "", () => { });
        commander.AddCommand<int>("cmd", "", n => { });
        line.Type(text);
        Assert.Equal(expected, line.Suggestions.Select(s => s.command));
        Assert.Equal(expected.Length > 0, line.SuggestionsShown);
    }

    [Fact]
    public void SuggestionTextHighlightsThePartBeingTyped()
    {
        var line = NewLine();
        commander.AddCommand("hello", "a description longer than twenty", () => { });
        // The parameter names of this lambda appear in the expected text below, so renaming them
        // breaks the test.
        commander.AddCommand<int, int>("cmd", "", (a, b) => { });
        string intName = commander.Parser.GetParseTypeName(typeof(int));

        line.Type("he");
        // Descriptions are cut after 20 characters and given three dots.
        Assert.Equal("<color=#FFCA00>help</color>\ndebug list of comman...", line.GetRendererSuggestString(0));
        Assert.Equal("<color=#FFCA00>hello</color>\na description longer...", line.GetRendererSuggestString(1));

        line.SetCommandText("help ");
        Assert.Equal("help\ndebug list of comman...", line.GetRendererSuggestString(0));

        // The trailing space ends the first argument, so the highlight moves on to b. With an
        // empty description there is no second line.
        line.SetCommandText("cmd 1 ");
        Assert.Equal($"cmd {intName} a,<color=#FFCA00>{intName} b</color>", line.GetRendererSuggestString(0));
    }
}
