using Core.Storage;

namespace Core;

/// <summary>Application-wide preferences for the scripts, over a replaceable store.</summary>
public static class LocalStorage
{
    private static IStorable storage = new UnityStorage();

    /// <summary>Replaces the store for all later calls; null is ignored.</summary>
    public static void SetStorage(IStorable? storage)
    {
        if (storage is not null) LocalStorage.storage = storage;
    }

    public static void DeleteAll() => storage.DeleteAll();
    public static void DeleteKey(string key) => storage.DeleteKey(key);
    public static bool HasKey(string key) => storage.HasKey(key);

    public static bool GetBool(string key, bool defaultValue = false) => storage.GetBool(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => storage.GetFloat(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => storage.GetInt(key, defaultValue);
    public static string? GetString(string key, string? defaultValue = null) => storage.GetString(key, defaultValue!);

    public static void SetBool(string key, bool value) => storage.SetBool(key, value);
    public static void SetFloat(string key, float value) => storage.SetFloat(key, value);
    public static void SetInt(string key, int value) => storage.SetInt(key, value);
    public static void SetString(string key, string value) => storage.SetString(key, value);
}

/// <summary>
/// Per-user preferences: each key is stored as key + "_" + user id in the application-wide store.
/// Without a user id every read gives the default and writes are skipped.
/// </summary>
public class UserLocalStorage
{
    private static string? uId;

    public static void SetUserId(string? uId) => UserLocalStorage.uId = string.IsNullOrEmpty(uId) ? null : uId;

    private static string? Key(string key) => uId is null ? null : key + "_" + uId;

    public static void DeleteKey(string key)
    {
        if (Key(key) is { } k) LocalStorage.DeleteKey(k);
    }

    public static bool HasKey(string key) => Key(key) is { } k && LocalStorage.HasKey(k);

    public static bool GetBool(string key, bool defaultValue = false) => Key(key) is { } k ? LocalStorage.GetBool(k, defaultValue) : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Key(key) is { } k ? LocalStorage.GetFloat(k, defaultValue) : defaultValue;
    public static int GetInt(string key, int defaultValue = 0) => Key(key) is { } k ? LocalStorage.GetInt(k, defaultValue) : defaultValue;
    public static string? GetString(string key, string? defaultValue = null) => Key(key) is { } k ? LocalStorage.GetString(k, defaultValue) : defaultValue;

    public static void SetBool(string key, bool value) { if (Key(key) is { } k) LocalStorage.SetBool(k, value); }
    public static void SetFloat(string key, float value) { if (Key(key) is { } k) LocalStorage.SetFloat(k, value); }
    public static void SetInt(string key, int value) { if (Key(key) is { } k) LocalStorage.SetInt(k, value); }
    public static void SetString(string key, string value) { if (Key(key) is { } k) LocalStorage.SetString(k, value); }
}
