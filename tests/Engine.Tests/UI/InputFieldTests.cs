/*
 * Types, presses keys and clicks into one InputField and checks its text, caret, focus, events and
 * drawn selection. The constructor builds the field at 100..400 by 100..140 on the canvas and
 * records each change and each ended edit. Step queues input and runs one frame; Run turns a short
 * script into such steps, with Chord for held modifiers. A test activates the field before typing,
 * since activation gives it the focus.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The input field driven through the engine's input, one frame per step.</summary>
public class InputFieldTests : UiFixture
{
    private readonly HeadlessInput input;
    private readonly InputField field;
    private readonly List<string> changed = new();
    private readonly List<string> ended = new();

    public InputFieldTests()
    {
        input = new HeadlessInput(Loop);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = NewCanvas();
        var root = DefaultControls.CreateInputField(default);
        root.transform.SetParent(canvas.transform, false);
        var rt = RectTransform.Of(root);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
        rt.anchoredPosition = new Vector2(100f, 100f);
        rt.sizeDelta = new Vector2(300f, 40f);
        field = root.GetComponent<InputField>()!;
        field.onValueChanged.AddListener(changed.Add);
        field.onEndEdit.AddListener(ended.Add);
        Loop.RunFrame(0.016f);
    }

    /// <summary>
    /// Whatever the action queues is handled within one frame, so a string typed in one Step
    /// arrives as a whole.
    /// </summary>
    private void Step(Action<HeadlessInput> a)
    {
        a(input);
        Loop.RunFrame(0.016f);
    }

    /// <summary>
    /// Runs a script: plain characters are typed; {L} {R} {H} {E} {D} {B} are Left, Right, Home, End, Delete,
    /// Backspace; {SL} {SR} extend the selection; {V} pastes; {A} selects all.
    /// </summary>
    private void Run(string script)
    {
        // A token is cut out between its braces, and i jumps to the closing brace so the loop goes
        // on behind it. A brace left open makes the slice throw.
        for (int i = 0; i < script.Length; i++)
        {
            if (script[i] != '{')
            {
                char c = script[i];
                Step(h => h.Type(c.ToString()));
                continue;
            }
            int end = script.IndexOf('}', i);
            string k = script[(i + 1)..end];
            i = end;
            switch (k)
            {
                case "L": Step(h => h.Tap(KeyCode.LeftArrow)); break;
                case "R": Step(h => h.Tap(KeyCode.RightArrow)); break;
                case "H": Step(h => h.Tap(KeyCode.Home)); break;
                case "E": Step(h => h.Tap(KeyCode.End)); break;
                case "D": Step(h => h.Tap(KeyCode.Delete)); break;
                // Backspace is sent as a typed character, unlike Delete, which is a key press.
                case "B": Step(h => h.Type("\b")); break;
                case "SL": Chord(KeyCode.LeftShift, KeyCode.LeftArrow); break;
                case "SR": Chord(KeyCode.LeftShift, KeyCode.RightArrow); break;
                case "V": Chord(KeyCode.LeftControl, KeyCode.V); break;
                case "A": Chord(KeyCode.LeftControl, KeyCode.A); break;
                default: throw new ArgumentException(k);
            }
        }
    }

    /// <summary>
    /// The modifier goes down in the same frame as the key and is released in a frame of its own,
    /// so it is held while the key is handled and up again before the next step.
    /// </summary>
    private void Chord(KeyCode held, KeyCode key)
    {
        Step(h => h.KeyDown(held).Tap(key));
        Step(h => h.KeyUp(held));
    }

    /// <summary>
    /// In "abcd{L}{SL}{SL}X" the caret goes from 4 to 3, the selection grows back to 1 and covers
    /// "bc", and X replaces it: "aXd" with the caret at 2. Keys at either end of the text do
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", 3)]
    [InlineData("abc{L}{L}X", "aXbc", 2)]
    [InlineData("abc{H}X{E}Y", "XabcY", 5)]
    [InlineData("abc{B}{B}", "a", 1)]
    [InlineData("abc{H}{B}{D}", "bc", 0)]
    [InlineData("abc{E}{D}", "abc", 3)]
    [InlineData("abcd{L}{SL}{SL}X", "aXd", 2)]
    [InlineData("abcd{H}{SR}{SR}{B}", "cd", 0)]
    [InlineData("abc{A}z", "z", 1)]
    [InlineData("ab{L}{V}", "aP\tQRb", 5)] // a single line drops the pasted line break
    [InlineData("{L}{R}{H}{E}{B}{D}", "", 0)]
    public void EditsAtTheCaretFromKeysAndTyping(string script, string text, int caret)
    {
        GUIUtility.systemCopyBuffer = "P\tQ\nR";
        field.ActivateInputField();
        Run(script);
        Assert.Equal(text, field.text);
        Assert.Equal(caret, field.caretPosition);
        // The last row never changes the text, so no event is recorded and the empty string stands
        // in for it.
        Assert.Equal(text, changed.LastOrDefault() ?? "");
    }

    /// <summary>
    /// Each row holds a validator, the typed characters and the expected text. Returning '\0'
    /// refuses a character. In the last row ';' empties the field, so only the "c" typed after it
    /// is left.
    /// </summary>
    public static IEnumerable<object[]> Validations => new[]
    {
        // Upper-cases letters, refuses digits.
        new object[] { (InputField.OnValidateInput)((t, i, c) => char.IsDigit(c) ? '\0' : char.ToUpperInvariant(c)), "a1b2", "AB" },
        // Sees the text before the character and where it goes.
        new object[] { (InputField.OnValidateInput)((t, i, c) => t.Length == i && i < 3 ? c : '\0'), "abcd", "abc" },
        // A validator that replaces the text itself (a command line that runs and clears) wins over the character.
        new object[] { (InputField.OnValidateInput)((t, i, c) => c == ';' ? Replace("") : c), "ab;c", "c" },
    };

    /// <summary>
    /// The rows are built in a static property without access to the field, so the test stores it
    /// here before any typing.
    /// </summary>
    private static InputField? current;

    private static char Replace(string text)
    {
        current!.text = text;
        // The returned character must not show up in the text, because the validator has already
        // replaced it.
        return ';';
    }

    [Theory]
    [MemberData(nameof(Validations))]
    public void EveryCharacterPassesTheValidatorFirst(InputField.OnValidateInput validate, string typed, string text)
    {
        current = field;
        field.onValidateInput = validate;
        field.ActivateInputField();
        Step(h => h.Type(typed));
        Assert.Equal(text, field.text);
    }

    [Fact]
    public void EnterEndsASingleLineAndBreaksAMultiLineNewlineField()
    {
        field.ActivateInputField();
        // The line break ends the edit, and "more", queued in the same frame, is dropped. In the
        // multi-line field below the break becomes part of the text.
        Step(h => h.Type("hi\nmore"));
        Assert.Equal("hi", field.text);
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "hi" }, ended);

        field.lineType = InputField.LineType.MultiLineNewline;
        field.ActivateInputField();
        Step(h => h.Type("\nyo"));
        Assert.Equal("hi\nyo", field.text);
        Assert.True(field.isFocused);
    }

    [Fact]
    public void APressOutsideEndsTheEditAndAClickInsideFocusesAtThePointer()
    {
        field.text = "hello";
        field.ActivateInputField();
        // The point (10, 10) is outside the field, and the press there has to end the edit with
        // one recorded event.
        Step(h => h.MoveMouse(new Vector2(10f, 10f)).MouseDown());
        Step(h => h.MouseUp());
        Assert.False(field.isFocused);
        Assert.Equal(new[] { "hello" }, ended);
        // The text starts 10 units in; at 14 px a Latin character is 7 wide: x = 100 + 10 + 2.4 × 7 is after "he".
        Step(h => h.MoveMouse(new Vector2(126.8f, 120f)).MouseDown());
        Step(h => h.MouseUp());
        Assert.True(field.isFocused);
        // 2.4 characters round to the nearest gap, so the caret is at 2 and the "y" goes in after
        // "he".
        Assert.Equal(2, field.caretPosition);
        Step(h => h.Type("y"));
        Assert.Equal("heyllo", field.text);
    }

    [Fact]
    public void TheLimitCapsTypingAndPastingAndThePlaceholderShowsOnlyWhenEmpty()
    {
        field.characterLimit = 4;
        GUIUtility.systemCopyBuffer = "123456";
        field.ActivateInputField();
        Step(h => h.Type("ab"));
        // Two of the four places are taken, so only "12" of the clipboard fits.
        Run("{V}");
        Assert.Equal("ab12", field.text);
        Assert.False(field.placeholder!.enabled);
        // Setting the text from code has to bring the placeholder back as well, even though the
        // field was activated.
        field.text = "";
        Assert.True(field.placeholder.enabled);
    }

    [Fact]
    public void TheSelectionIsDrawnUnderTheSelectedCharacters()
    {
        field.text = "abcdef";
        field.ActivateInputField();
        // Activation leaves the caret behind the last character, so three steps to the left select
        // "def".
        Run("{SL}{SL}{SL}");
        var backend = new ScreenOnlyBackend();
        RenderPipeline.Render(backend);
        Color32 sel = field.selectionColor;
        // The selection is found by its colour among all drawn vertices, and four hits mean a
        // single quad.
        var xs = backend.Screen.Batches.SelectMany(b => b.Vertices).Where(v => v.color.Equals(sel)).Select(v => v.position.x).ToArray();
        Assert.Equal(4, xs.Length);
        // "abc" is 21 wide after the 10-unit inset; the selection covers "def".
        Assert.Equal(100f + 10f + 21f, xs.Min(), 2);
        Assert.Equal(100f + 10f + 42f, xs.Max(), 2);
    }
}
