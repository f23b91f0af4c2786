/*
 * Checks the text that ApiDocs.Program.Files renders for the repository root, as pairs of relative
 * path and content. One test compares the rendered files with the copies on disk. The others look
 * for expected fragments in the reference and in the Lua stubs, both fetched through Reference, so
 * they judge the fresh rendering even when the disk copy is old. One more test parses the
 * reference with regular expressions and reports type names that have no heading.
 */
using System.Text.RegularExpressions;
using Core.Lua;

namespace Framework.Tests.Scripting.Binding;

/// <summary>The script-API reference and editor stubs the binding generator renders, and their copies under docs/.</summary>
public class ApiReferenceTests
{
    [Fact]
    public void TheFilesUnderDocsMatchTheRegisteredApi()
    {
        foreach (var (path, text) in ApiDocs.Program.Files(PlayerProcess.RepoRoot))
        {
            string file = Path.Combine(PlayerProcess.RepoRoot, path);
            // A missing file becomes null, which never equals rendered text, so it fails with the
            // same "stale" message instead of a file exception.
            string? onDisk = File.Exists(file) ? File.ReadAllText(file) : null;
            // The comparison is exact, so a difference in line endings or trailing whitespace also
            // counts as stale.
            Assert.True(onDisk == text, $"{path} is stale (the script bindings changed): run {LuaApiReference.Command} and commit what it writes");
        }
    }

    /// <summary>
    /// The rows are plain substrings. A row holding \n also pins adjacency and order: the
    /// two-argument Load must come directly before the one-argument one.
    /// </summary>
    [Theory]
    // A base, an overload set with results, read-only and static members, an event, an enum, a callback signature.
    [InlineData("### Core.LuaConsole (class, base Core.Console)")]
    [InlineData("- `obj:Load(path: string, type: System.Type) → Core.FS.AssetObject`\n- `obj:Load(path: string) → Core.FS.AssetObject`")]
    [InlineData("- `obj:TryGet(path: string) → boolean, Core.FS.AssetObject`")]
    [InlineData("- `obj.AssetCount: integer` (read-only)")]
    [InlineData("- `Core.Console.SwitchEvent: System.Action_bool` (static)")]
    [InlineData("Values: `Byte` = 0, `Text` = 1, `Texture` = 2, `Audio` = 3.")]
    [InlineData("`Core.FS.LoadAssetAction(func [, self])` → a `Core.FS.LoadAssetAction`, called as `fun(asset: Core.FS.AssetObject, path: string)`")]
    // A Lua function parameter with what it is called with, a callback-typed one, a bridge value type, the game loop.
    [InlineData("- `Core.LuaHttpUtil.Get(url: string, func: fun(res: boolean, data: string, url: string))`")]
    [InlineData("callback: Core.FS.LoadAssetAction = fun(asset: Core.FS.AssetObject, path: string)")]
    [InlineData("(pos: Vector3, rot: Quaternion)")]
    [InlineData("- `onApplicationQuit()`: ")]
    [InlineData("- `UpdateBeat`: raised with no arguments every frame")]
    [InlineData("### Engine.Texture2D (not script-visible)\n\nIts objects reach the scripts as handles of `Engine.Texture`")]
    public void TheReferenceDescribesEachKindOfMember(string line) => Assert.Contains(line, Reference("docs/script-api.md"));

    /// <summary>
    /// Single throws when no rendered file, or more than one, has this path, so renaming an output
    /// breaks the tests that use it. The path must match exactly, with forward slashes.
    /// </summary>
    private static string Reference(string path) => ApiDocs.Program.Files(PlayerProcess.RepoRoot).Single(f => f.Path == path).Text;

    /// <summary>
    /// Names that count as known without a heading of their own in the reference.
    /// </summary>
    private static readonly string[] LuaTypes = { "nil", "boolean", "string", "number", "integer", "any", "function", "table" };

    [Fact]
    public void EveryTypeTheReferenceNamesHasAnEntry()
    {
        string md = Reference("docs/script-api.md");
        // The name is what stands before the final parenthesised note: "### Core.LuaConsole
        // (class, base Core.Console)" gives "Core.LuaConsole". A heading without that note adds no
        // entry.
        var entries = Regex.Matches(md, @"(?m)^### (.+) \([^()]*\)$").Select(m => m.Groups[1].Value).ToHashSet();
        // A dotted name with optional generic arguments, which may themselves hold one further
        // level of angle brackets.
        const string type = @"[A-Za-z_][\w.]*(?:<(?:[^<>]|<[^<>]*>)*>)?";
        var missing = new SortedSet<string>();
        foreach (Match span in Regex.Matches(md, "`([^`\n]+)`"))
        {
            // A type follows ": " (arguments, properties), "→ " (results), "base ", or ", " when it is not an argument name.
            foreach (Match m in Regex.Matches(span.Groups[1].Value, @"(?:(?<=: )|(?<=→ )|(?<=, )(?=[A-Z]))" + type))
            {
                string name = m.Value.TrimEnd('?');
                while (name.EndsWith("[]", StringComparison.Ordinal)) name = name[..^2];
                // "fun" opens a callback signature and is not a type. The types inside its
                // parentheses follow ": " and are matched on their own, so skipping the word loses
                // nothing.
                if (!LuaTypes.Contains(name) && name != "fun" && !entries.Contains(name)) missing.Add(name);
            }
        }
        // Bases in headings stand outside backticks, where the loop above does not look, so they
        // need this second pass.
        foreach (Match m in Regex.Matches(md, @"(?m)^### .+ \(\w[^()]*, base (" + type + @")\)$"))
            if (!entries.Contains(m.Groups[1].Value)) missing.Add(m.Groups[1].Value);
        Assert.True(missing.Count == 0, "named in docs/script-api.md without an entry: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("---@class Core.LuaConsole : Core.Console\n")]
    [InlineData("---@overload fun(self: Core.FS.AssetManager, path: string): Core.FS.AssetObject\n---@param path string\n---@param type any\n---@return Core.FS.AssetObject\nfunction Core.FS.AssetManager:Load(path, type) end\n")]
    [InlineData("---@field AssetCount integer read-only\n")]
    [InlineData("---@enum Core.FS.MimeType\nCore.FS.MimeType = {\n    Byte = 0,\n")]
    [InlineData("---@alias Core.FS.LoadAssetAction fun(asset: Core.FS.AssetObject, path: string)\n")]
    [InlineData("---@param func fun(res: boolean, data: string, url: string)\n")]
    [InlineData("---@class Vector3\n---@field x number\n")]
    [InlineData("---@type BridgeEvent\nUpdateBeat = {}\n")]
    public void TheStubsAnnotateForTheLanguageServer(string part) => Assert.Contains(part, Reference("docs/lua/quarn-api.lua"));
}
