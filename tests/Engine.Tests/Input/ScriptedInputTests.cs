/*
 * Checks the text format of ScriptedInput: a frame number, an event and its argument on each line.
 * Parsed scripts go straight to Input.NextFrame without running a loop, and bad lines must fail at
 * parse time with a message naming source and line.
 */
namespace Engine.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void KeysAndTextArriveInTheirFrames()
    {
        // The doubled backslashes reach the parser as \n and \\, which it turns into a line break
        // and one backslash.
        var s = ScriptedInput.Parse("# comment\n2 key BackQuote\n3 type a\\nb\\\\\n3 down LeftShift\n5 up LeftShift\n");
        _ = new EngineLoop(new ManualClock());
        var seen = new List<string>();
        for (int i = 1; i <= 5; i++)
        {
            Engine.Input.NextFrame(s);
            seen.Add($"{Engine.Input.GetKeyDown(KeyCode.BackQuote)}/{Engine.Input.GetKey(KeyCode.BackQuote)}/{Engine.Input.inputString}/{Engine.Input.GetKey(KeyCode.LeftShift)}");
        }
        // Frame numbers start at 1, so the first entry is empty. "key" is held for its own frame
        // only, while "down" lasts until the matching "up".
        Assert.Equal(new[] { "False/False//False", "True/True//False", "False/False/a\nb\\/True", "False/False//True", "False/False//False" }, seen);

        // Frames are counted per script, so this one starts again at 1. A click presses in its
        // frame and releases in the next.
        var c = ScriptedInput.Parse("1 click 12.5 40");
        Engine.Input.NextFrame(c);
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector3(12.5f, 40f, 0f), Engine.Input.mousePosition);
        Engine.Input.NextFrame(c);
        Assert.True(Engine.Input.GetMouseButtonUp(0));
    }

    [Theory]
    [InlineData("x key A", "line 1")]
    [InlineData("0 key A", "line 1")]
    [InlineData("\n3 press A", "line 2: unknown event \"press\"")]
    [InlineData("3 key Nope", "\"Nope\" is not a key name")]
    [InlineData("3 type a\\", "lone backslash")]
    [InlineData("3 type \\q", "unknown escape \\q")]
    [InlineData("3 key", "expected")]
    [InlineData("3 click 10", "two numbers")]
    public void ABadLineIsNamedWithItsNumber(string script, string message)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(script, "in.txt"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("in.txt line", e.Message);
    }
}
