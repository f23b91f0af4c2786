/*
 * Builds two texts about the script API as strings: a Markdown section and Lua annotation stubs.
 * Both start with Library.Read, which parses the bridge's Lua files with regular expressions into
 * beats, functions and types, and then print those lists together with the hand-written tables for
 * the entry module and NetChannel. Markdown first compares the names in these tables with the C#
 * sources and throws on a difference; Stubs prints them without that comparison. No parse result
 * is kept between calls, so each call reads the files again. The patterns depend on the layout of
 * the sources: most want a definition to start in column one.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace ApiDocs;

/// <summary>
/// The part of the script API that is not a registered class: the entry module's functions, the beat events,
/// the resumable functions, the bridge's value types and libraries (read from its Lua support library) and the
/// script functions the framework calls. Each list is read from the sources, or checked against them, so that
/// a change there makes the reference stale instead of wrong.
/// </summary>
public static partial class LoopReference
{
    /// <summary>
    /// These paths are relative to the root passed to Markdown and Stubs; moving one of the sources
    /// means changing its path here, or the read throws.
    /// </summary>
    private const string SupportLibrary = "src/LuaBridge/Lua";
    private const string Host = "src/Framework/scripting/ToLuaManager.cs";
    private const string Channel = "src/Framework/net/LuaRemoteHandler.cs";

    /// <summary>The entry module's functions as the host calls them: name, arguments, when.</summary>
    private static readonly (string Name, string Args, string Stub, string When)[] EntryFunctions =
    {
        ("start", "", "", "once, after the framework's services started and the module loaded"),
        ("onApplicationFocus", "hasFocus: boolean", "hasFocus: boolean", "the window gains (true) or loses (false) focus"),
        ("onApplicationPause", "pauseStatus: boolean", "pauseStatus: boolean", "the game is paused (true) or resumed (false)"),
        ("onScreenOrientation", "orientation: integer", "orientation: integer",
            "a frame in which the screen orientation changed: 0 unknown, 1 portrait, 2 portrait upside down, 3 landscape left, 4 landscape right, 5 automatic"),
        ("onApplicationQuit", "", "", "once, while the game quits, before the Lua state closes"),
    };

    /// <summary>The connection's calls into "NetChannel": name, arguments, when.</summary>
    private static readonly (string Name, string Args, string When)[] ChannelFunctions =
    {
        ("onConnectSuccess", "name: string", "the connection of that name connected"),
        ("onConnectFail", "name: string, error: integer", "connecting failed; the code follows the Windows Sockets numbering (10060: the 8 s time-out)"),
        ("onDisconnect", "name: string", "the server closed the connection"),
        ("onError", "name: string, message: string", "the connection failed after it was up"),
        ("onReconnect", "name: string, attempt: integer, attempts: integer", "a reconnect attempt starts"),
        ("onReceive", "name: string, msgId: integer, text: string", "a message arrived (at most one a frame), its payload as text"),
    };

    /// <summary>
    /// Runs both checks before any text is built, so a mismatch throws and the caller gets no
    /// partial section.
    /// </summary>
    public static string Markdown(string root)
    {
        var lib = Library.Read(root);
        // The pattern takes the string literal that opens a Call argument list, so a line with
        // Call("start" yields start. A call that passes the name in a variable is not seen.
        Check(root, Host, @"Call\(""(\w+)""", EntryFunctions.Select(f => f.Name), "the entry module's functions");
        // Here the value of each ON_ constant is compared, not the constant's own name, because
        // the value is what the table lists.
        Check(root, Channel, @"public const string ON_\w+ = ""(\w+)""", ChannelFunctions.Select(f => f.Name), "the NetChannel functions");
        var sb = new StringBuilder();
        sb.Append("\n## The game loop\n\n");
        sb.Append("The framework hands control to the scripts through the entry module, raises the beat events every frame, ");
        sb.Append("and calls a few global functions of the scripts. The bridge's value types and libraries below are globals defined ");
        sb.Append("by its Lua support library; C# values of the engine's vector, rotation, colour, rectangle and bounds types reach the scripts as them.\n");

        sb.Append("\n### Core/Common/Main (entry module)\n\n");
        sb.Append("`require`d once at start-up; it returns a table whose functions the framework calls as plain functions (the table is not passed first). ");
        sb.Append("A missing function is an error in the log, nothing more. Results are ignored.\n\n");
        foreach (var (name, args, _, when) in EntryFunctions) sb.Append("- `").Append(name).Append('(').Append(args).Append(")`: ").Append(when).Append('\n');

        sb.Append("\n### Beat events\n\n");
        // The text ends in "every", and BeatWhen supplies the rest of the sentence from the
        // event's name, not from its global.
        foreach (var (global, name) in lib.Beats)
            sb.Append("- `").Append(global).Append("`: raised with no arguments every ").Append(BeatWhen(name)).Append("\n");
        sb.Append("\nEach is a safe event: a handler's error is reported with its traceback and the other handlers still run. Its functions:\n");
        foreach (var f in lib.EventFunctions) sb.Append("- `").Append("UpdateBeat:").Append(f.Name).Append('(').Append(f.Args).Append(")`\n");
        sb.Append("\n`UpdateBeat:Add(f, self)` calls `f(self)` each frame (`f()` without `self`); handlers added while it runs start with the next frame, removed ones are skipped at once.\n");

        sb.Append("\n### coroutine (resumable functions)\n\n");
        sb.Append("The standard `coroutine` table with waits driven by the frame loop; the waiting functions run inside a function started with `coroutine.start`.\n\n");
        foreach (var f in lib.Coroutine) sb.Append("- `coroutine.").Append(f.Name).Append('(').Append(f.Args).Append(")`\n");

        sb.Append("\n### Packages the framework reads by name\n\n");
        sb.Append("- \"Lua\": the scripts (`require` looks there, under \"Assets/Scripts/Lua\" and then the bridge's library).\n");
        sb.Append("- \"Sound\": the default package of `Core.Sound.SoundManager`: a clip path given to it is loaded from this package.\n");
        sb.Append("- \"UI\": the UI packages' descriptions and textures (`Core.UI.FGUIManager`); see [ui-script-api.md](ui-script-api.md).\n");

        sb.Append("\n### NetChannel (script functions the connection calls)\n\n");
        sb.Append("Globals the scripts define: the connection looks them up by name (a missing one is skipped) and passes the connection's name first.\n\n");
        foreach (var (name, args, when) in ChannelFunctions) sb.Append("- `NetChannel.").Append(name).Append('(').Append(args).Append(")`: ").Append(when).Append('\n');
        sb.Append("\nThe platform's messages go to `SDKProxy.onSDKMessage(json: string)` of the module \"Common.SDKProxy\".\n");

        sb.Append("\n## Bridge value types and libraries\n\n");
        sb.Append("Globals of the bridge's Lua support library. A value type is a Lua table with its type as metatable: `Vector3(1, 2, 3)` and `Vector3.New(1, 2, 3)` make one; ");
        sb.Append("`v:M()` is a method, `Vector3.F()` a function of the type; properties are read-only.\n");
        // Types keep the order in which the support library requires them. Each list below is
        // printed only when it has entries, so a type without operators, for example, gets no
        // empty heading.
        foreach (var t in lib.Types)
        {
            sb.Append("\n### ").Append(t.Name).Append(t.IsValue ? " (bridge value type)" : " (bridge library)").Append("\n");
            if (t.Fields.Count > 0) sb.Append("\nFields: ").Append(string.Join(", ", t.Fields.Select(f => "`" + f + "`"))).Append(".\n");
            if (t.Getters.Count > 0) sb.Append("\nProperties: ").Append(string.Join(", ", t.Getters.Select(g => "`v." + g + "`"))).Append(".\n");
            if (t.StaticGetters.Count > 0) sb.Append("\nConstants: ").Append(string.Join(", ", t.StaticGetters.Select(g => "`" + t.Name + "." + g + "`"))).Append(" (a new value each read).\n");
            if (t.Functions.Count > 0)
            {
                sb.Append("\nFunctions:\n");
                // Methods are shown on an instance and the rest on the type: Dot with Method false
                // on Vector3 prints as Vector3.Dot(...), with Method true as v:Dot(...).
                foreach (var f in t.Functions)
                    sb.Append("- `").Append(f.Method ? "v:" : t.Name + ".").Append(f.Name).Append('(').Append(f.Args).Append(")`\n");
            }
            if (t.Operators.Count > 0) sb.Append("\nOperators: ").Append(string.Join(", ", t.Operators.Select(o => "`" + o + "`"))).Append(".\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns annotated Lua declarations with empty bodies, meant for reading by tools and not for
    /// running. An annotation applies to the statement after it, so the order of the appends within
    /// each block matters.
    /// </summary>
    public static string Stubs(string root)
    {
        var lib = Library.Read(root);
        var sb = new StringBuilder();
        sb.Append("\n-- The game loop, the beat events and the bridge's value types (its Lua support library).\n");
        sb.Append("\n---@class BridgeEvent\nBridgeEvent = {}\n");
        foreach (var f in lib.EventFunctions) sb.Append("function BridgeEvent:").Append(f.Name).Append('(').Append(f.Args).Append(") end\n");
        // Every beat is declared as a BridgeEvent, which is why that class and its functions are
        // written first and only once.
        foreach (var (global, _) in lib.Beats) sb.Append("\n---@type BridgeEvent\n").Append(global).Append(" = {}\n");
        sb.Append('\n');
        foreach (var f in lib.Coroutine) sb.Append("function coroutine.").Append(f.Name).Append('(').Append(f.Args).Append(") end\n");
        // No global assignment follows this class, unlike NetChannel below, because the entry
        // module is a table that require returns.
        sb.Append("\n---The entry module \"Core/Common/Main\" returns a table of this shape.\n---@class EntryModule\n");
        // Uses the Stub column, where Markdown uses Args. The two may differ, since this one has
        // to be valid inside a fun(...) annotation.
        foreach (var (name, _, stub, _) in EntryFunctions) sb.Append("---@field ").Append(name).Append(" fun(").Append(stub).Append(")\n");
        sb.Append("\n---@class NetChannel\n");
        foreach (var (name, args, _) in ChannelFunctions) sb.Append("---@field ").Append(name).Append(" fun(").Append(args).Append(")\n");
        sb.Append("NetChannel = {}\n");
        foreach (var t in lib.Types)
        {
            sb.Append("\n---@class ").Append(t.Name).Append('\n');
            // The number type is decided once for the whole type: a single field that does not
            // look numeric turns all its fields into any.
            foreach (var f in t.Fields) sb.Append("---@field ").Append(f).Append(' ').Append(t.NumberFields ? "number" : "any").Append('\n');
            foreach (var g in t.Getters) sb.Append("---@field ").Append(g).Append(" any read-only\n");
            foreach (var g in t.StaticGetters) sb.Append("---@field ").Append(g).Append(' ').Append(t.Name).Append(" read-only\n");
            // The overload lets a value type be called like a function, as in Vector3(1, 2, 3);
            // libraries have no constructor and get none.
            if (t.IsValue) sb.Append("---@overload fun(...): ").Append(t.Name).Append('\n');
            sb.Append(t.Name).Append(" = {}\n");
            foreach (var f in t.Functions)
            {
                // Only New gets a return type, since the parser reads parameter lists and not
                // results. The line has to come directly before its function.
                if (f.Name == "New") sb.Append("---@return ").Append(t.Name).Append('\n');
                sb.Append("function ").Append(t.Name).Append(f.Method ? ":" : ".").Append(f.Name).Append('(').Append(f.Args).Append(") end\n");
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Returns the words that complete "raised with no arguments every". An event name without a
    /// case is returned unchanged, so a new beat still appears but with only its name as
    /// explanation.
    /// </summary>
    private static string BeatWhen(string name) => name switch
    {
        "Update" => "frame, before the frame's late updates",
        "LateUpdate" => "frame, after the updates",
        "FixedUpdate" => "fixed step (`Time.fixedDeltaTime` apart)",
        _ => name,
    };

    /// <summary>Fails when the names listed here and the names in the source differ.</summary>
    private static void Check(string root, string file, string pattern, IEnumerable<string> listed, string what)
    {
        // Repeated names collapse in the set, so a function called from several places counts
        // once.
        var inSource = Regex.Matches(File.ReadAllText(Path.Combine(root, file)), pattern).Select(m => m.Groups[1].Value).ToHashSet();
        var mine = listed.ToHashSet();
        // The sets must match in both directions: a name missing here fails as much as one left
        // over. Order is ignored, and arguments and descriptions are not compared, so they have to
        // be kept right by hand.
        if (!inSource.SetEquals(mine))
            throw new InvalidOperationException($"{what} listed in tools/ApiDocs ({string.Join(", ", mine.Order())}) differ from {file} ({string.Join(", ", inSource.Order())})");
    }

    /// <summary>
    /// Args is the raw text between the parentheses. Method means the function is called with a
    /// colon, so self is implied and not part of Args.
    /// </summary>
    private sealed record Function(string Name, string Args, bool Method);

    /// <summary>
    /// What ReadType found in one Lua file. The lists start empty and stay so when nothing matches,
    /// so the writers can use them without null checks.
    /// </summary>
    private sealed class LuaType
    {
        public string Name = "";
        /// <summary>
        /// True when the file has a local constructor named new that calls setmetatable; otherwise
        /// the type is treated as a library.
        /// </summary>
        public bool IsValue;
        public bool NumberFields;
        /// <summary>
        /// For a library these are the entries of its table; for a value type, the fields its
        /// constructor sets.
        /// </summary>
        public List<string> Fields = new();
        public List<string> Getters = new();
        public List<string> StaticGetters = new();
        public List<Function> Functions = new();
        public List<string> Operators = new();
    }

    private sealed class Library
    {
        public List<(string Global, string Name)> Beats = new();
        public List<Function> EventFunctions = new();
        public List<Function> Coroutine = new();
        public List<LuaType> Types = new();

        /// <summary>
        /// Maps metamethods to the expression shown to readers. A metamethod without an entry here,
        /// such as __index, is left out of the reference altogether.
        /// </summary>
        private static readonly Dictionary<string, string> OperatorNames = new()
        {
            ["__add"] = "a + b", ["__sub"] = "a - b", ["__mul"] = "a * b", ["__div"] = "a / b", ["__unm"] = "-a",
            ["__eq"] = "a == b", ["__lt"] = "a < b", ["__le"] = "a <= b", ["__tostring"] = "tostring(v)",
        };

        /// <summary>
        /// Reads LuaBridge.lua for the beats and the load order, then the event, coroutine and type
        /// files. A missing file throws, so the result is never built from part of the library.
        /// </summary>
        public static Library Read(string root)
        {
            string dir = Path.Combine(root, SupportLibrary);
            var lib = new Library();
            string main = File.ReadAllText(Path.Combine(dir, "LuaBridge.lua"));
            // A line beginning UpdateBeat = event("Update" gives the pair (UpdateBeat, Update).
            foreach (Match m in BeatLine().Matches(main)) lib.Beats.Add((m.Groups[1].Value, m.Groups[2].Value));
            // Only names starting with a capital are taken, so a lower-case function on Event
            // stays out of the reference.
            foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(dir, "Bridge", "event.lua")), @"(?m)^function Event:([A-Z]\w*)\(([^)]*)\)"))
                lib.EventFunctions.Add(new Function(m.Groups[1].Value, m.Groups[2].Value, true));
            // Takes only functions added to the coroutine table itself: function
            // coroutine.start(f, ...) would give start with the arguments "f, ...", while a local
            // function is passed over.
            foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(dir, "Bridge", "coroutine.lua")), @"(?m)^function coroutine\.(\w+)\(([^)]*)\)"))
                lib.Coroutine.Add(new Function(m.Groups[1].Value, m.Groups[2].Value, false));
            // The value types and libraries in the order the support library loads them.
            foreach (Match m in Regex.Matches(main, @"(?m)^require ""Bridge\.(\w+)"""))
            {
                // The module name is also the file name: require "Bridge.Vector3" leads to
                // Bridge/Vector3.lua. ReadType returns null for a module without a capitalised
                // global table, and that module gets no section.
                var t = ReadType(File.ReadAllText(Path.Combine(dir, "Bridge", m.Groups[1].Value + ".lua")));
                if (t is not null) lib.Types.Add(t);
            }
            return lib;
        }

        /// <summary>A file that defines a global table: its constructor's fields, getters, functions and operators.</summary>
        private static LuaType? ReadType(string text)
        {
            // The first match names the type, so a file describes at most one. A local table does
            // not match, because the name must start the line.
            var global = Regex.Match(text, @"(?m)^([A-Z]\w*) = \{");
            if (!global.Success) return null;
            var t = new LuaType { Name = global.Groups[1].Value };
            // Names is a piece of regular expression, not plain text. With Vector3 as the global
            // and a line local M = Vector3, it becomes (?:Vector3|M), so functions defined through
            // either name are found below.
            string names = Regex.Escape(t.Name);
            var alias = Regex.Match(text, @"(?m)^local (\w+) = " + names + @"\s*$");
            if (alias.Success) names = "(?:" + names + "|" + Regex.Escape(alias.Groups[1].Value) + ")";
            // A library's constants are the fields of its table constructor.
            var table = Regex.Match(text, @"(?ms)^" + Regex.Escape(t.Name) + @" = \{\n(.*?)^\}");
            // This needs the opening brace at the end of its line and the closing one in column
            // one. A table written as Name = {} does not match and leaves Fields empty.
            if (table.Success)
            {
                // Expects one field to a line and drops the trailing comma: "Deg2Rad = math.pi /
                // 180," gives the name Deg2Rad and the value math.pi / 180.
                var fields = Regex.Matches(table.Groups[1].Value, @"(?m)^\s+(\w+) = (.*?),?\s*$");
                t.Fields.AddRange(fields.Select(f => f.Groups[1].Value));
                // A value counts as a number by how it begins: a digit, a minus before one, or
                // math. as in the example above.
                t.NumberFields = fields.All(f => Regex.IsMatch(f.Groups[2].Value, @"^-?(?:\d|math\.)"));
            }
            // The search runs from the parameters of new to the first setmetatable after it and
            // takes the text up to the first closing brace, so the fields must be in that call's
            // table literal.
            var ctor = Regex.Match(text, @"local function new\(([^)]*)\)(?s:.*?)setmetatable\(\{([^}]*)\}");
            if (ctor.Success)
            {
                t.IsValue = true;
                // Replaces the fields found in the table constructor, since the ones that matter
                // to scripts are those on each instance. From "x = x or 0, y = y or 0" come x and
                // y, and "or 0" marks them as numbers.
                t.Fields = Regex.Matches(ctor.Groups[2].Value, @"(\w+) = ").Select(f => f.Groups[1].Value).ToList();
                t.NumberFields = Regex.IsMatch(ctor.Groups[2].Value, @"or 0");
                // The assignment New = new shows no parameters, so they are taken from the
                // constructor. Adding it here also puts New first in the list.
                if (Regex.IsMatch(text, @"(?m)^" + names + @"\.New = new\s*$")) t.Functions.Add(new Function("New", ctor.Groups[1].Value, false));
            }
            foreach (Match f in Regex.Matches(text, @"(?m)^function " + names + @"([.:])(\w+)\(([^)]*)\)"))
                t.Functions.Add(new Function(f.Groups[2].Value, f.Groups[3].Value, f.Groups[1].Value == ":"));
            // Covers functions assigned rather than declared. With an inline function the
            // arguments are known; with a plain name, as in Sin = math.sin, the second group is
            // empty and so is Args.
            foreach (Match f in Regex.Matches(text, @"(?m)^" + names + @"\.(\w+) = (?:function\(([^)]*)\)|(\w+(?:\.\w+)?)\s*$)"))
            {
                string name = f.Groups[1].Value;
                // Operators go to their own list. Other double-underscore names are dropped, and
                // New is skipped because it was added above from the constructor.
                if (OperatorNames.TryGetValue(name, out var op)) t.Operators.Add(op);
                else if (name != "New" && !name.StartsWith("__", StringComparison.Ordinal)) t.Functions.Add(new Function(name, f.Groups[2].Value, false));
            }
            // The line anchor keeps the two lists apart: without it, this pattern would also match
            // the get inside each sget line.
            foreach (Match g in Regex.Matches(text, @"(?m)^get\.(\w+) = ")) t.Getters.Add(g.Groups[1].Value);
            foreach (Match g in Regex.Matches(text, @"(?m)^sget\.(\w+) = ")) t.StaticGetters.Add(g.Groups[1].Value);
            return t;
        }
    }

    /// <summary>
    /// Matches up to the quote that closes the event's name, so further arguments to event do not
    /// matter. The global has to end in Beat and start its line.
    /// </summary>
    [GeneratedRegex(@"(?m)^(\w+Beat) = event\(""(\w+)""")]
    private static partial Regex BeatLine();
}
