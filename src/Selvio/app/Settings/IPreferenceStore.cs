/// <summary>The platform's small key/value preference store, where older versions kept a few values.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key);
    void DeleteKey(string key);
}
