using Core.Lua;

namespace Framework.Tests.Scripting.Binding;

/// <summary>The script-API reference and editor stubs the binding generator renders, and their copies under docs/.</summary>
public class ApiReferenceTests
{
    [Fact]
    public void TheFilesUnderDocsMatchTheRegisteredApi()
    {
        foreach (var (path, text) in ApiDocs.Program.Files)
        {
            string file = Path.Combine(PlayerProcess.RepoRoot, path);
            string? onDisk = File.Exists(file) ? File.ReadAllText(file) : null;
            Assert.True(onDisk == text, $"{path} is stale (the script bindings changed): run {LuaApiReference.Command} and commit what it writes");
        }
    }

    [Theory]
    // A base, an overload set with results, read-only and static members, an event, an enum, a callback signature.
    [InlineData("### Core.LuaConsole (class, base Core.Console)")]
    [InlineData("- `obj:Load(path: string, type: System.Type) → Core.FS.AssetObject`\n- `obj:Load(path: string) → Core.FS.AssetObject`")]
    [InlineData("- `obj:TryGet(path: string) → boolean, Core.FS.AssetObject`")]
    [InlineData("- `obj.AssetCount: integer` (read-only)")]
    [InlineData("- `Core.Console.SwitchEvent: System.Action_bool` (static)")]
    [InlineData("Values: `Byte` = 0, `Text` = 1, `Texture` = 2, `Audio` = 3.")]
    [InlineData("`Core.FS.LoadAssetAction(func [, self])` → a `Core.FS.LoadAssetAction`, called as `fun(asset: Core.FS.AssetObject, path: string)`")]
    public void TheReferenceDescribesEachKindOfMember(string line) => Assert.Contains(line, LuaApiReference.Markdown);

    [Theory]
    [InlineData("---@class Core.LuaConsole : Core.Console\n")]
    [InlineData("---@overload fun(self: Core.FS.AssetManager, path: string): Core.FS.AssetObject\n---@param path string\n---@param type any\n---@return Core.FS.AssetObject\nfunction Core.FS.AssetManager:Load(path, type) end\n")]
    [InlineData("---@field AssetCount integer read-only\n")]
    [InlineData("---@enum Core.FS.MimeType\nCore.FS.MimeType = {\n    Byte = 0,\n")]
    [InlineData("---@alias Core.FS.LoadAssetAction fun(asset: Core.FS.AssetObject, path: string)\n")]
    public void TheStubsAnnotateForTheLanguageServer(string part) => Assert.Contains(part, LuaApiReference.LuaStubs);
}
