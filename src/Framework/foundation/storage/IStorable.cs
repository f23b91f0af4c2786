namespace Core.Storage;

/// <summary>A persistent typed key/value store behind <see cref="LocalStorage"/>.</summary>
public interface IStorable
{
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void SetBool(string key, bool value);
    int GetInt(string key, int defaultValue);
    float GetFloat(string key, float defaultValue);
    string GetString(string key, string defaultValue);
    bool GetBool(string key, bool defaultValue);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
