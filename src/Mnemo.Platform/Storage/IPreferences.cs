namespace Mnemo.Platform.Storage;

/// <summary>Stored integer preferences by key.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool HasKey(string key);
}
