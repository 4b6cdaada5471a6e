namespace Ironvale.Platform.Settings;

/// <summary>
/// The local settings store: typed int, float and string values by key. Reading a key as a type
/// other than the one it holds gives the default. Changes reach disk only on <see cref="Save"/>.
/// </summary>
public abstract class SettingsStore
{
    protected readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[Check(key)] = value;

    public void SetFloat(string key, float value) => values[Check(key)] = value;

    public void SetString(string key, string value) => values[Check(key)] = value ?? "";

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) => values.Remove(key);

    public void DeleteAll() => values.Clear();

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes the values to durable storage.</summary>
    public abstract void Save();

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}

/// <summary>A store that lives only in memory (tests, bots, headless worlds). Save counts calls.</summary>
public sealed class MemorySettingsStore : SettingsStore
{
    public int SaveCount { get; private set; }

    public override void Save() => SaveCount++;
}
