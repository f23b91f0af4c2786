/*
 * Runs Resources against a fresh temporary folder laid out as Resources/UI, so real files are
 * looked up. The constructor creates the folder and points the static root at it; Dispose clears
 * that root before deleting the folder. The tests write files there and load them by a path
 * relative to the root, without an extension.
 */
namespace Engine.Tests.Networking;

public sealed class ResourcesKindTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "engine-res-" + Guid.NewGuid().ToString("N"));

    public ResourcesKindTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "UI"));
        Resources.SetRoot(Path.Combine(dir, "Resources"));
    }

    public void Dispose()
    {
        Resources.SetRoot(null);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void TexturesTextsAndRegisteredKindsLoadByPath()
    {
        File.WriteAllBytes(Path.Combine(dir, "Resources", "UI", "icon.png"), new Texture2D(5, 4).EncodeToPNG());
        File.WriteAllText(Path.Combine(dir, "Resources", "UI", "notes.txt"), "text");
        Assert.Equal(5, Resources.Load<Texture2D>("UI/icon")!.width);
        Assert.IsType<Texture2D>(Resources.Load("UI/icon"));
        Assert.IsType<TextAsset>(Resources.Load("UI/notes"));
        // notes.txt exists, but the requested type decides what may load, so text asked for as a
        // texture gives null.
        Assert.Null(Resources.Load<Texture2D>("UI/notes"));
        Assert.Null(Resources.Load<Texture2D>("../etc/passwd"));
        // The loader gets the path as asked for and may decline with null. Registering Marker for
        // this path leaves the TextAsset lookup of the same path working.
        Resources.RegisterLoader(typeof(Marker), p => p == "UI/notes" ? new Marker() : null);
        Assert.IsType<Marker>(Resources.Load<Marker>("UI/notes"));
        Assert.IsType<TextAsset>(Resources.Load<TextAsset>("UI/notes"));
    }

    [Fact]
    public void EverySpriteOfAFolderLoadsByNameWithItsSliceBorders()
    {
        string ui = Path.Combine(dir, "Resources", "UI");
        File.WriteAllBytes(Path.Combine(ui, "b.png"), new Texture2D(24, 24).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(ui, "a.png"), new Texture2D(8, 4).EncodeToPNG());
        File.WriteAllText(Path.Combine(ui, "b.border"), "8 6 8 6\n");
        File.WriteAllText(Path.Combine(ui, "c.txt"), "not a picture");
        var sprites = Resources.LoadAll<Sprite>("UI");
        // b.png was written first, so this checks the order by name, and that c.txt is left out.
        Assert.Equal(new[] { "a", "b" }, sprites.Select(s => s.name));
        Assert.Equal(new Vector4(8f, 6f, 8f, 6f), sprites[1].border);
        Assert.Equal(Vector4.zero, sprites[0].border);
        Assert.Empty(Resources.LoadAll<Sprite>("Missing"));
        Assert.Empty(Resources.LoadAll<Sprite>("../.."));

        File.WriteAllText(Path.Combine(ui, "a.border"), "5 0 5");
        Assert.Contains("four border sizes", Assert.Throws<InvalidDataException>(() => Resources.LoadAll<Sprite>("UI")).Message);
        // Four sizes now parse, but 5 + 5 = 10 exceeds the picture's width of 8.
        File.WriteAllText(Path.Combine(ui, "a.border"), "5 0 5 0");
        Assert.Contains("larger than the 8x4 picture", Assert.Throws<InvalidDataException>(() => Resources.LoadAll<Sprite>("UI")).Message);
    }

    private sealed class Marker : EngineObject { }
}
