namespace SnackStall.Platform;

/// <summary>Profile store kept in memory; <see cref="Save"/> only counts flushes.</summary>
public sealed class MemoryProfileStore : IProfileStore
{
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, string> _strings = new();

    public int Flushes { get; private set; }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
    }

    public string? GetString(string key) => _strings.TryGetValue(key, out var v) ? v : null;

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _strings.Remove(key);
    }

    public void Save() => Flushes++;

    /// <summary>Every key with its value as text (integers as "i:N", strings as "s:" + text), for comparing whole profiles.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in _ints)
            all[key] = "i:" + value;
        foreach (var (key, value) in _strings)
            all[key] = "s:" + value;
        return all;
    }
}
