/*
 * Checks how require turns module names into file names, chunk names and error messages through
 * the current LuaFileLoader. Constructing a loader makes it the current one, for the whole
 * process. Tests that install their own therefore end by constructing a plain one in a finally
 * block, or later tests would read through it.
 */
using System.Text;

namespace LuaBridge.Tests;

public class LoaderTests
{
    private sealed class MemoryLoader : LuaFileLoader
    {
        public readonly Dictionary<string, string> Files = new();
        public readonly List<string> Asked = new();

        /// <summary>
        /// The name is recorded before the lookup, so misses show up in Asked too. Names that are
        /// not in Files go on to the base loader.
        /// </summary>
        public override byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            if (Files.TryGetValue(fileName, out var text)) return Encoding.UTF8.GetBytes(text);
            return base.ReadFile(fileName);
        }
    }

    [Fact]
    public void RequireAsksForSlashNamesAndNamesChunks()
    {
        var loader = new MemoryLoader();
        try
        {
            loader.Files["Common/SDKProxy"] = "local M = {}\nfunction M.fail() error('boom') end\nreturn M";
            using var s = new TestState();
            using var m = s.L.Require<LuaTable>("Common.SDKProxy");
            // The dot has become a slash, and the loader is asked without an extension; the chunk
            // name in the error below does carry .lua.
            Assert.Contains("Common/SDKProxy", loader.Asked);
            var e = Assert.Throws<LuaException>(() => m.Call("fail"));
            Assert.StartsWith("Common/SDKProxy.lua:2: boom", e.Message);
            Assert.Same(loader, LuaFileLoader.Instance);
        }
        finally { _ = new LuaFileLoader(); }
    }

    [Fact]
    public void MissesAndSyntaxErrorsAreClearRequireErrors()
    {
        var loader = new MemoryLoader();
        try
        {
            loader.Files["Bad/Syntax"] = "local x = = 1";
            using var s = new TestState();
            var miss = Assert.Throws<LuaException>(() => s.L.Require("No.Such"));
            Assert.Contains("module 'No.Such' not found", miss.Message);
            Assert.Contains("no file 'No/Such.lua' found by the file loader", miss.Message);
            var bad = Assert.Throws<LuaException>(() => s.L.Require("Bad.Syntax"));
            Assert.Contains("error loading module 'Bad.Syntax' from file 'Bad/Syntax.lua'", bad.Message);
            Assert.Contains("Bad/Syntax.lua:1:", bad.Message);
            // Failed requires must leave nothing on the Lua stack.
            Assert.Equal(0, s.L.LuaGetTop());
        }
        finally { _ = new LuaFileLoader(); }
    }

    [Fact]
    public void TheDefaultLoaderReadsFoldersAndStaysInsideThem()
    {
        var dir = Directory.CreateTempSubdirectory("lua-loader-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "a"));
            File.WriteAllText(Path.Combine(dir.FullName, "a", "b.lua"), "return 'from disk'");
            File.WriteAllText(Path.Combine(dir.FullName, "secret.lua"), "return 'outside'");
            var loader = new LuaFileLoader();
            loader.AddSearchPath(Path.Combine(dir.FullName, "a"));
            // Both refused names point at a file that exists, so null means the loader would not
            // leave folder a, whether by climbing or by an absolute path.
            Assert.Null(loader.ReadFile("../secret"));
            Assert.Null(loader.ReadFile(Path.Combine(dir.FullName, "secret")));
            // With the root added as well, a.b resolves to a/b.lua beneath it.
            loader.AddSearchPath(dir.FullName);
            using var s = new TestState();
            Assert.Equal("from disk", s.L.Require("a.b"));
            Assert.NotNull(loader.ReadFile("a/b.lua"));
        }
        finally
        {
            // The fresh loader drops the search paths into the folder that is about to be deleted.
            _ = new LuaFileLoader();
            dir.Delete(true);
        }
    }

    [Fact]
    public void NothingIsPickedUpFromPackagePaths()
    {
        using var s = new TestState();
        Assert.Equal("", s.Do<string>("return package.path"));
        Assert.Equal("", s.Do<string>("return package.cpath"));
        // Stock Lua 5.1 has four searchers; two remain here, and the empty paths above leave no
        // file patterns to try.
        Assert.Equal(2.0, s.Do<double>("return #package.loaders"));
    }
}
