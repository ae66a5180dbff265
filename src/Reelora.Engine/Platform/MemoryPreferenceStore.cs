namespace Reelora.Engine.Platform;

/// <summary>A preference store that lives only as long as the process (tests, headless runs).</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Every write, in order, as (key, value) — tests check which keys a step wrote.</summary>
    public List<(string Key, object Value)> WriteLog { get; } = new();

    protected IReadOnlyDictionary<string, object> Values => _values;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            OnChanged();
        }
    }

    protected void Load(IEnumerable<KeyValuePair<string, object>> values)
    {
        foreach (var (k, v) in values)
        {
            _values[k] = v;
        }
    }

    protected virtual void OnChanged()
    {
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        WriteLog.Add((key, value));
        OnChanged();
    }
}
