/*
 * Keeps two README files in step with the source tree by reading both from disk. Rows parses the
 * layout table, and two tests use it in opposite directions: one checks that what the table names
 * exists, the other that binding files found in the tree are named by the table. The third test
 * looks up the test projects in the tests README.
 */
using System.Text.RegularExpressions;

namespace Framework.Tests.Foundation;

/// <summary>The README's table of where each subsystem lives, and the tests README's list of projects, against the tree.</summary>
[Collection(nameof(ReadmeLayoutTests))]
public class ReadmeLayoutTests
{
    private static readonly string Root = PlayerProcess.RepoRoot;
    /// <summary>
    /// Matches at the start of a line, with or without the Core.Lua prefix: both [assembly:
    /// LuaClass( and [assembly: Core.Lua.LuaCallback( count.
    /// </summary>
    private static readonly Regex Declaration = new(@"^\[assembly: (Core\.Lua\.)?Lua(Class|Callback)\(");

    /// <summary>The table's rows: source folder, namespaces, bindings files and test folders, as the tree paths they name.</summary>
    private static List<(string Row, string Source, List<string> Namespaces, List<string> Bindings, List<string> Tests)> Rows()
    {
        string readme = File.ReadAllText(Path.Combine(Root, "README.md"));
        int start = readme.IndexOf("## Where the code lives", StringComparison.Ordinal);
        Assert.True(start >= 0, "README.md has no section \"Where the code lives\"");
        // The next second-level heading ends the section, so the table must have one after it.
        int end = readme.IndexOf("\n## ", start + 3, StringComparison.Ordinal);
        var rows = new List<(string, string, List<string>, List<string>, List<string>)>();
        foreach (var line in readme[start..end].Split('\n'))
        {
            var cells = line.Split('|').Select(c => c.Trim()).ToArray();
            // A row of five cells splits into seven parts, because the outer bars add an empty
            // part at both ends. Other text, the header and the dashed line are skipped.
            if (cells.Length != 7 || cells[1] == "subsystem" || cells[1].StartsWith("---", StringComparison.Ordinal)) continue;
            static List<string> Quoted(string cell) => Regex.Matches(cell, "`([^`]+)`").Select(m => m.Groups[1].Value).ToList();
            // Paths that begin with src/ or tests/ count from the repository root, others from the
            // column's usual folder: Finger becomes src/Framework/Finger as a source and
            // tests/Framework.Tests/Finger as a test folder.
            static string Under(string path, string within) => path.StartsWith("src/", StringComparison.Ordinal)
                || path.StartsWith("tests/", StringComparison.Ordinal) ? path : within + path;
            // Single demands exactly one back-quoted path in the source cell.
            string source = Under(Quoted(cells[2]).Single(), "src/Framework/");
            rows.Add((cells[1], source, Quoted(cells[3]),
                Quoted(cells[4]).Select(b => Under(b, "src/Framework/")).ToList(),
                Quoted(cells[5]).Select(t => Under(t, "tests/Framework.Tests/")).ToList()));
        }
        // Without this, a table whose shape changed would give no rows and let the path test pass
        // unchecked.
        Assert.NotEmpty(rows);
        return rows;
    }

    [Fact]
    public void EveryPathAndNamespaceOfTheTableIsInTheTree()
    {
        foreach (var (row, source, namespaces, bindings, tests) in Rows())
        {
            Assert.True(Directory.Exists(Path.Combine(Root, source)), $"{row}: no folder {source}");
            foreach (var path in bindings)
                Assert.True(File.Exists(Path.Combine(Root, path)), $"{row}: no bindings file {path}");
            foreach (var path in tests)
                Assert.True(Directory.Exists(Path.Combine(Root, path)), $"{row}: no test folder {path}");
            // Collects the declared names by text, so "namespace Core.Finger;" gives Core.Finger.
            // The lookup below needs the exact name; a longer one that starts with it does not
            // count.
            var declared = Directory.EnumerateFiles(Path.Combine(Root, source), "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains("/obj/", StringComparison.Ordinal))
                .SelectMany(f => File.ReadLines(f).Where(l => l.StartsWith("namespace ", StringComparison.Ordinal)))
                .Select(l => l["namespace ".Length..].TrimEnd(';', ' ')).ToHashSet();
            foreach (var ns in namespaces)
                Assert.True(declared.Contains(ns), $"{row}: nothing under {source} is in namespace {ns}");
        }
    }

    [Fact]
    public void EveryBindingDeclarationFileHasARow()
    {
        var named = Rows().SelectMany(r => r.Bindings).ToHashSet();
        var declaring = Directory.EnumerateFiles(Path.Combine(Root, "src", "Framework"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal))
            .Where(f => File.ReadLines(f).Any(l => Declaration.IsMatch(l)))
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'));
        Assert.All(declaring, f => Assert.True(named.Contains(f), $"README.md's table has no row for {f}"));
    }

    [Fact]
    public void TheTestsReadmeNamesEveryTestProject()
    {
        string text = File.ReadAllText(Path.Combine(Root, "tests", "README.md"));
        var projects = Directory.EnumerateFiles(Path.Combine(Root, "tests"), "*.csproj", SearchOption.AllDirectories)
            .Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.NotEmpty(projects);
        // The back-quotes are part of the search, so a project is not taken as named when its name
        // is just the start of a longer one.
        Assert.All(projects, p => Assert.True(text.Contains("`" + p + "`", StringComparison.Ordinal), $"tests/README.md does not name {p}"));
    }
}
