using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent key-value store for strings (plus int and float conveniences stored as text). Values live in memory
/// until <see cref="Save"/> writes them; on the desktop that is one JSON file, written to a temporary file, flushed
/// to disk and renamed over the old one, so a crash mid-write keeps the last good record. A file that cannot be read
/// is moved aside with a warning and the store starts empty; it is never silently overwritten.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class PrefsStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private bool _dirty;

    /// <summary>An in-memory store (tests): <see cref="Save"/> keeps nothing on disk.</summary>
    public PrefsStore(Logger log)
    {
        _log = log;
    }

    /// <summary>A store backed by the JSON file at <paramref name="filePath"/> (its folder is created when missing).</summary>
    public PrefsStore(Logger log, string filePath)
        : this(log)
    {
        FilePath = filePath;
        LoadFromDisk();
    }

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Test hook: runs after the temporary file is written and before it replaces the record.</summary>
    internal Action? BeforeReplace { get; set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        _dirty = true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>A copy of every key and value, ordered by key.</summary>
    public SortedDictionary<string, string> Snapshot() => new(_values, StringComparer.Ordinal);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>
    /// Writes the store to disk. Returns false (with an error logged) when the write failed; the previous file is then
    /// untouched and the values stay in memory for the next try.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) { _dirty = false; return true; }
        if (!_dirty && File.Exists(FilePath)) return true;
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var sorted = new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, PrefsJson.Options);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _log.Error($"Prefs: could not save '{FilePath}': {e.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    private void LoadFromDisk()
    {
        string path = FilePath!;
        TryDelete(path + ".tmp"); // left by a crash before the rename; the record itself is intact
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var data = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes, PrefsJson.Options)
                ?? throw new JsonException("the file holds null");
            foreach (var (k, v) in data)
            {
                if (v == null) throw new JsonException($"key '{k}' has no string value");
                _values[k] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            string aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(path, aside, overwrite: true);
                _log.Warning($"Prefs: '{path}' could not be read ({e.Message}); moved it to '{aside}' and started empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Prefs: '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting empty without overwriting it until the next save.");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Best effort: a leftover temporary file is harmless.
        }
    }

    private static class PrefsJson
    {
        public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    }
}
