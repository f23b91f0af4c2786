using Core;
using Engine;

namespace Framework.Tests.Utils;

public class EngineUtilTests : IDisposable
{
    private readonly TestWorld world = new();
    private readonly Action<string> launcher = EngineUtil.UrlLauncher;

    public void Dispose()
    {
        EngineUtil.UrlLauncher = launcher;
        world.Dispose();
    }

    [Theory]
    [InlineData("https://example.com/a b?x=1;rm -rf ~", "https://example.com/a%20b?x=1;rm%20-rf%20~")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void OnlyHttpAddressesAreOpenedAsOneArgument(string url, string? expected)
    {
        var opened = new List<string>();
        EngineUtil.UrlLauncher = opened.Add;
        EngineUtil.OpenUrl(url);
        Assert.Equal(expected is null ? Array.Empty<string>() : new[] { expected }, opened);
    }

    [Fact]
    public void ProfilerIdsCountUpAndEndLogsTheCost()
    {
        using var log = new LoggedLines();
        int a = ProfilerUtil.Begin("load");
        int b = ProfilerUtil.Begin("other");
        Assert.Equal(a + 1, b);
        ProfilerUtil.End(a);
        ProfilerUtil.End(a);
        var line = Assert.Single(log.Lines);
        Assert.Matches(@"^INFO\|load Cost \d+:ms$", line);
        ProfilerUtil.End(b);
    }

    [Fact]
    public void SetParentToTheCurrentParentKeepsTheLocalPlacement()
    {
        var parent = new GameObject("p").transform;
        var child = new GameObject("c").transform;
        parent.position = new Vector3(10, 0, 0);
        GameObjectUtil.SetParent(child, parent, false);
        Assert.Equal(new Vector3(-10, 0, 0), child.localPosition);
        GameObjectUtil.SetParent(child, parent, true);
        Assert.Equal(new Vector3(-10, 0, 0), child.localPosition);
        var other = new GameObject("o");
        GameObjectUtil.SetParent(child, other, true);
        Assert.Equal(Vector3.zero, child.localPosition);
        GameObjectUtil.SetParent(child, (GameObject?)null, true);
        Assert.Same(other.transform, child.parent);
    }

    [Fact]
    public void SetLayerReachesInactiveChildrenAndIgnoresUnknownNames()
    {
        var root = new GameObject("r");
        var child = new GameObject("c");
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        GameObjectUtil.SetLayer(root, "UI");
        Assert.Equal((5, 5), (root.layer, child.layer));
        GameObjectUtil.SetLayer(root, "NoSuchLayer");
        Assert.Equal((5, 5), (root.layer, child.layer));
        GameObjectUtil.SetLayer(null, "UI");
    }

    [Fact]
    public void ScaleActiveAndFindHelpers()
    {
        var go = new GameObject("named");
        GameObjectUtil.SetActiveScale(go, false);
        Assert.Equal(Vector3.zero, go.transform.localScale);
        GameObjectUtil.SetScale(go, 2);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Same(go.transform, GameObjectUtil.GetComponent<Transform>("named"));
        Assert.Null(GameObjectUtil.GetComponent("", typeof(Transform)));
        GameObjectUtil.SetActive(go, false);
        Assert.Null(GameObjectUtil.GetComponent<Transform>("named"));
        GameObjectUtil.SetLocation(go, new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
        Assert.Equal("Unknown", EngineUtil.GetRuntimePlatform());
    }
}
