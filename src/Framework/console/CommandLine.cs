using System.Text;
using Engine;

namespace Core.Log;

/// <summary>
/// The console's command line: Enter executes, Tab completes, the arrow keys walk the saved history and a
/// suggestion list follows the typed text. The console view draws it; this class holds its state.
/// </summary>
public sealed class CommandLine
{
    public const string PrefsHistory = "ConsoleController.PrefsHistory";
    public const int MaxDisplayLength = 20;

    /// <summary>
    /// The longest line: far beyond any command, and short enough that each keystroke's work (the suggestions
    /// follow the whole line) stays small however much is typed or pasted.
    /// </summary>
    public const int MaxLength = 1024;
    private const int HistoryCapacity = 10;
    private const string HistorySeparator = "Cmd=";

    private readonly Commander commander;
    private readonly Action<string> print;
    private readonly StringBuilder strBuilder = new();
    private readonly List<CommandInfo> suggestInfos = new();
    private readonly CircularBuffer<string> historyCommands = new(HistoryCapacity);
    private string prevCommandText = string.Empty;
    private int historyIndex = -1;
    private int caretCommandCount;

    public CommandLine(Commander commander, Action<string> print)
    {
        this.commander = commander ?? throw new ArgumentNullException(nameof(commander));
        this.print = print ?? throw new ArgumentNullException(nameof(print));
        commander.AddCommand("help", "debug list of commands", LogCommands);
        LoadHistory();
    }

    public string Text { get; private set; } = string.Empty;

    public int Caret { get; private set; }

    public bool Focused { get; set; }

    /// <summary>Whether the suggestion list is on screen.</summary>
    public bool SuggestionsShown { get; private set; }

    public IReadOnlyList<CommandInfo> Suggestions => suggestInfos;

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<string> History => historyCommands.ToList();

    /// <summary>Raised whenever the suggestion list changes, for the view to redraw its rows.</summary>
    public event Action? SuggestionsChanged;

    /// <summary>Types characters at the caret: '\b' deletes before it, every other character is validated first.</summary>
    public void Type(string chars)
    {
        foreach (char typed in chars)
        {
            if (typed == '\b')
            {
                if (Caret == 0) continue;
                Text = Text.Remove(Caret - 1, 1);
                Caret--;
            }
            else
            {
                char c = OnValidateCommand(Text, Caret, typed);
                if (c == '\0' || Text.Length >= MaxLength) continue;
                Text = Text.Insert(Caret, c.ToString());
                Caret++;
            }
            OnInputSuggestCommand(Text);
        }
    }

    /// <summary>The per-frame key step while the line has focus.</summary>
    public void CheckCommandInputKey()
    {
        if (Input.GetKeyDown(KeyCode.UpArrow)) HistoryUp();
        else if (Input.GetKeyDown(KeyCode.DownArrow)) HistoryDown();
    }

    public void HistoryUp()
    {
        historyIndex--;
        if (historyIndex < 0) historyIndex = historyCommands.Count - 1;
        SetHistoryCommand();
    }

    public void HistoryDown()
    {
        historyIndex++;
        if (historyIndex >= historyCommands.Count) historyIndex = 0;
        SetHistoryCommand();
    }

    /// <summary>Empties the line and drops focus, as hiding the panel does.</summary>
    public void Clear()
    {
        SetCommandText(string.Empty);
        Focused = false;
    }

    /// <summary>End of editing.</summary>
    public void OnEndCommand(string text)
    {
        if (text.Length != 0) return;
        suggestInfos.Clear();
        UpdateSuggestCommandView();
    }

    /// <summary>A click on a suggestion row.</summary>
    public void OnClickSetCommandText(int index)
    {
        if ((uint)index >= (uint)suggestInfos.Count) return;
        Focused = true;
        SetCommandText(suggestInfos[index].command);
    }

    public void SetCommandText(string text)
    {
        Text = Capped(text);
        Caret = Text.Length;
        TextReplaced?.Invoke(Text);
        OnInputSuggestCommand(Text);
    }

    /// <summary>Raised when the line replaces its own text (history, Tab, a run command), for an input field to show it.</summary>
    public event Action<string>? TextReplaced;

    /// <summary>An input field's text changed by typing.</summary>
    public void OnInputChanged(string text)
    {
        Text = Capped(text);
        Caret = Text.Length;
        OnInputSuggestCommand(Text);
    }

    private static string Capped(string? text) => text is null ? string.Empty : text.Length > MaxLength ? text[..MaxLength] : text;

    /// <summary>An input field's check of each character before it goes in.</summary>
    public char Validate(string text, int charIndex, char addedChar) => OnValidateCommand(text, charIndex, addedChar);

    /// <summary>"help": every command with its description, in registry order.</summary>
    public void LogCommands()
    {
        var text = new StringBuilder();
        foreach (var info in commander.Infos) text.AppendFormat("{0}   {1}", info.command, info.description).Append('\n');
        print(text.ToString());
    }

    private void SetHistoryCommand()
    {
        if (historyIndex >= 0 && historyIndex < historyCommands.Count) SetCommandText(historyCommands[historyIndex]);
    }

    private char OnValidateCommand(string text, int charIndex, char addedChar)
    {
        // On an empty line Enter and Tab are ordinary characters.
        if (text.Length == 0) return addedChar;
        if (addedChar == '\n')
        {
            ExecuteCommand(text);
            return '\0';
        }
        if (addedChar == '\t')
        {
            if (suggestInfos.Count > 0) SetCommandText(suggestInfos[0].command);
            return '\0';
        }
        return addedChar;
    }

    public void ExecuteCommand(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            if (!commander.ExecuteCommand(text)) return;
        }
        catch (Exception e)
        {
            print(string.Format("Execute command error:{0}", e.Message));
            return;
        }
        print(string.Format("Execute command success:{0}", text));
        if (historyCommands.Count == 0 || !string.Equals(historyCommands[historyCommands.Count - 1], text, StringComparison.Ordinal))
        {
            historyCommands.Push(text);
            SaveHistoryCommands();
        }
        SetCommandText(string.Empty);
        OnEndCommand(string.Empty);
    }

    private void LoadHistory()
    {
        string saved = PlayerPrefs.GetString(PrefsHistory, string.Empty);
        if (saved.Length == 0) return;
        foreach (string line in saved.Split(HistorySeparator)) historyCommands.Push(line);
    }

    private void SaveHistoryCommands() => PlayerPrefs.SetString(PrefsHistory, string.Join(HistorySeparator, historyCommands));

    private void OnInputSuggestCommand(string text)
    {
        if (string.Equals(text, prevCommandText, StringComparison.Ordinal)) return;
        prevCommandText = text;
        suggestInfos.Clear();
        if (text.Length != 0) CollectSuggestions(text);
        UpdateSuggestCommandView();
    }

    private void CollectSuggestions(string text)
    {
        caretCommandCount = 1;
        var splitter = commander.Splitter;
        if (!splitter.TrySplitParameters(text, out var parts) || parts is null || parts.Count == 0) return;
        caretCommandCount = parts.Count + (splitter.IsDelimiter(text[^1]) ? 1 : 0);
        foreach (var info in commander.Infos)
        {
            if (MatchInputText(info.command, text) || ArgumentsFit(info, parts)) suggestInfos.Add(info);
        }
    }

    private bool ArgumentsFit(CommandInfo info, List<string> parts)
    {
        if (!string.Equals(parts[0], info.command, StringComparison.Ordinal)) return false;
        if (parts.Count - 1 > info.parameterTypes.Length) return false;
        for (int k = 1; k < parts.Count; k++)
        {
            if (!commander.Parser.TryParse(parts[k], info.parameterTypes[k - 1], out _)) return false;
        }
        return true;
    }

    private bool MatchInputText(string command, string input)
    {
        if (input.Length == 0) return true;
        int common = Math.Min(command.Length, input.Length);
        for (int i = 0; i < common; i++)
        {
            if (command[i] != input[i]) return false;
        }
        if (input.Length <= command.Length) return true;
        return commander.Splitter.IsDelimiter(input[command.Length]);
    }

    private void UpdateSuggestCommandView()
    {
        if (SuggestionsShown && suggestInfos.Count == 0)
        {
            SuggestionsShown = false;
            prevCommandText = string.Empty;
        }
        else if (!SuggestionsShown && suggestInfos.Count > 0)
        {
            SuggestionsShown = true;
            OnInputSuggestCommand(Text);
        }
        SuggestionsChanged?.Invoke();
    }

    /// <summary>The text of suggestion row <paramref name="index"/>, with the part being typed highlighted.</summary>
    public string GetRendererSuggestString(int index) => GetRendererSuggestString(suggestInfos[index]);

    private string GetRendererSuggestString(CommandInfo info)
    {
        strBuilder.Clear();
        strBuilder.AppendFormat(GetFocusCaretString(1), info.command);
        for (int k = 0; k < info.parameterTypes.Length; k++)
        {
            strBuilder.Append(k == 0 ? " " : ",");
            string parameter = string.Format("{0} {1}", commander.Parser.GetParseTypeName(info.parameterTypes[k]), info.parameterNames[k]);
            strBuilder.AppendFormat(GetFocusCaretString(k + 2), parameter);
        }
        string description = info.description ?? string.Empty;
        if (description.Length > 0)
        {
            if (description.Length > MaxDisplayLength) description = description[..MaxDisplayLength] + "...";
            strBuilder.Append('\n').Append(description);
        }
        return strBuilder.ToString();
    }

    private string GetFocusCaretString(int count) => caretCommandCount == count ? "<color=#FFCA00>{0}</color>" : "{0}";
}
