namespace Reelora.Engine.Platform;

/// <summary>
/// A persistent map from text keys to 32-bit integers and texts. Missing keys read as 0 or "";
/// every write is visible to later reads at once and survives the end of the app.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);

    void SetInt(string key, int value);

    string GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Removes a key (nothing happens when it is missing); used only where the user takes back what the key marks.</summary>
    void DeleteKey(string key);
}
