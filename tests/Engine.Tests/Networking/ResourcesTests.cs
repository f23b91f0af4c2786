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
        Assert.Null(Resources.Load<Texture2D>("UI/notes"));
        Assert.Null(Resources.Load<Texture2D>("../etc/passwd"));
        Resources.RegisterLoader(typeof(Marker), p => p == "UI/notes" ? new Marker() : null);
        Assert.IsType<Marker>(Resources.Load<Marker>("UI/notes"));
        Assert.IsType<TextAsset>(Resources.Load<TextAsset>("UI/notes"));
    }

    private sealed class Marker : EngineObject { }
}
