using Engine;

namespace Core.Storage;

/// <summary>
/// The engine's player preferences; every change is saved before the call returns. A bool is the integer
/// 1 or 0 and reads as true only for 1.
/// </summary>
public class UnityStorage : IStorable
{
    public void SetInt(string key, int value) { PlayerPrefs.SetInt(key, value); PlayerPrefs.Save(); }
    public void SetFloat(string key, float value) { PlayerPrefs.SetFloat(key, value); PlayerPrefs.Save(); }
    public void SetString(string key, string value) { PlayerPrefs.SetString(key, value); PlayerPrefs.Save(); }
    public void SetBool(string key, bool value) { PlayerPrefs.SetInt(key, value ? 1 : 0); PlayerPrefs.Save(); }

    public int GetInt(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue) => HasKey(key) ? PlayerPrefs.GetString(key, defaultValue) : defaultValue;
    public bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    public bool HasKey(string key) => PlayerPrefs.HasKey(key);

    // Saved too, so a deletion survives a crash like any other change.
    public void DeleteKey(string key) { PlayerPrefs.DeleteKey(key); PlayerPrefs.Save(); }
    public void DeleteAll() { PlayerPrefs.DeleteAll(); PlayerPrefs.Save(); }
}
