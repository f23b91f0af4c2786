using Core;
using Core.Storage;
using Engine;

namespace Framework.Tests.Storage;

public class StorageTests : IDisposable
{
    private readonly TestWorld world = new();

    public StorageTests()
    {
        PlayerPrefs.Reload();
        UserLocalStorage.SetUserId(null);
    }

    public void Dispose()
    {
        UserLocalStorage.SetUserId(null);
        LocalStorage.SetStorage(new UnityStorage());
        PlayerPrefs.Reload();
        world.Dispose();
    }

    [Fact]
    public void WithoutAUserIdNothingIsStoredAndDefaultsComeBack()
    {
        UserLocalStorage.SetInt("a", 5);
        Assert.Equal(7, UserLocalStorage.GetInt("a", 7));
        Assert.False(UserLocalStorage.HasKey("a"));
        Assert.Null(UserLocalStorage.GetString("a"));
        Assert.False(LocalStorage.HasKey("a_"));
        Assert.False(LocalStorage.HasKey("a"));
    }

    [Fact]
    public void PerUserKeysCarryTheIdAndReturnWhenItIsSetAgain()
    {
        UserLocalStorage.SetUserId("42");
        UserLocalStorage.SetInt("a", 5);
        Assert.Equal(5, LocalStorage.GetInt("a_42", 0));
        UserLocalStorage.SetUserId("");
        Assert.Equal(0, UserLocalStorage.GetInt("a"));
        UserLocalStorage.SetUserId("42");
        Assert.Equal(5, UserLocalStorage.GetInt("a"));
        UserLocalStorage.DeleteKey("a");
        Assert.False(LocalStorage.HasKey("a_42"));
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, false, false)]
    public void BoolsAreTheIntegerOne(int stored, bool defaultValue, bool expected)
    {
        LocalStorage.SetInt("b", stored);
        Assert.Equal(expected, LocalStorage.GetBool("b", defaultValue));
    }

    [Fact]
    public void BoolWritesOneAndAbsentBoolsGiveTheDefault()
    {
        LocalStorage.SetBool("b", true);
        Assert.Equal(1, LocalStorage.GetInt("b", 0));
        Assert.True(LocalStorage.GetBool("missing", true));
        Assert.False(LocalStorage.GetBool("missing"));
    }

    [Fact]
    public void WritesAndDeletionsAreOnDiskBeforeTheCallReturns()
    {
        LocalStorage.SetString("s", "v");
        LocalStorage.SetFloat("f", 1.5f);
        LocalStorage.SetInt("gone", 3);
        LocalStorage.DeleteKey("gone");
        PlayerPrefs.Reload();
        Assert.Equal("v", LocalStorage.GetString("s"));
        Assert.Equal(1.5f, LocalStorage.GetFloat("f"));
        Assert.False(LocalStorage.HasKey("gone"));
        LocalStorage.DeleteAll();
        PlayerPrefs.Reload();
        Assert.False(LocalStorage.HasKey("s"));
    }

    private sealed class MemoryStore : IStorable
    {
        public readonly Dictionary<string, object> Map = new();
        public void SetInt(string key, int value) => Map[key] = value;
        public void SetFloat(string key, float value) => Map[key] = value;
        public void SetString(string key, string value) => Map[key] = value;
        public void SetBool(string key, bool value) => Map[key] = value;
        public int GetInt(string key, int defaultValue) => Map.TryGetValue(key, out var v) ? (int)v : defaultValue;
        public float GetFloat(string key, float defaultValue) => Map.TryGetValue(key, out var v) ? (float)v : defaultValue;
        public string GetString(string key, string defaultValue) => Map.TryGetValue(key, out var v) ? (string)v : defaultValue;
        public bool GetBool(string key, bool defaultValue) => Map.TryGetValue(key, out var v) ? (bool)v : defaultValue;
        public bool HasKey(string key) => Map.ContainsKey(key);
        public void DeleteKey(string key) => Map.Remove(key);
        public void DeleteAll() => Map.Clear();
    }

    [Fact]
    public void AReplacedStoreTakesEveryCallAndNullIsIgnored()
    {
        var store = new MemoryStore();
        LocalStorage.SetStorage(store);
        LocalStorage.SetStorage(null);
        UserLocalStorage.SetUserId("7");
        UserLocalStorage.SetBool("k", true);
        Assert.Equal(true, store.Map["k_7"]);
        Assert.False(PlayerPrefs.HasKey("k_7"));
    }
}
