using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// A small key–value store of strings, ints and floats kept in one JSON file. Writes replace
/// the file atomically so a crash mid-write never leaves a torn file.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The store's file in the data folder.</summary>
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private readonly string? _file;
    private bool _dirty;

    /// <param name="file">the backing file; null keeps the store in memory</param>
    public PreferenceStore(string? file)
    {
        _file = file;
        if (file == null || !File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
        }
        catch (Exception e)
        {
            // Keep the unreadable file for inspection rather than overwrite it on the next save.
            Log.Error($"Preferences file \"{file}\" is unreadable ({e.Message}); starting empty");
            try { File.Move(file, file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss"), true); } catch (IOException) { }
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string def = "") =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? def : def;

    public int GetInt(string key, int def = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : def;

    public float GetFloat(string key, float def = 0) =>
        _values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) ? (float)d : def;

    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));
    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement(float.IsFinite(value) ? value : 0f));

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { _values.Clear(); _dirty = true; }

    private void Set(string key, JsonElement value) { _values[key] = value; _dirty = true; }

    /// <summary>Writes pending changes to the file.</summary>
    public void Save()
    {
        if (!_dirty || _file == null) return;
        var text = JsonSerializer.Serialize(_values);
        AtomicFile.WriteAllText(_file, text);
        _dirty = false;
    }
}
