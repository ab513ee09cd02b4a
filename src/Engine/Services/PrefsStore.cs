using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// The persistent key-value store for strings (plus int and float conveniences stored as text). Values live in memory
/// until <see cref="Save"/> writes them; on the desktop that is one JSON file, written to a temporary file, flushed
/// to disk and renamed over the old one, and then the folder is flushed too, so neither a crash mid-write nor a power
/// cut after it loses the last good record. A file that cannot be read is moved aside with a warning and the store
/// starts with the values that still read in front of the damage (none for a file that is no store at all); it is
/// never silently overwritten, and neither is a copy set aside before (each gets a name of its own). A UTF-8
/// byte-order mark at the start of the file is accepted.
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

    /// <summary>Flushes the record's folder after the rename; false with an error text when it could not. Replaceable for tests.</summary>
    internal DirectoryFlush FlushDirectory { get; set; } = DirectorySync.Flush;

    /// <summary>How the folder is flushed after the rename: false, with the reason, when the platform refused.</summary>
    internal delegate bool DirectoryFlush(string directory, out string? error);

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
            string folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(folder);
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
            // The new record is in place; only a power cut could still undo the rename. Not flushing the folder is
            // worth a warning, not a failed save.
            if (!FlushDirectory(folder, out string? flushError))
                _log.Warning($"Prefs: saved '{FilePath}' but could not flush its folder to disk: {flushError}.");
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
        byte[]? bytesRead = null;
        try
        {
            bytesRead = File.ReadAllBytes(path);
            ReadOnlySpan<byte> bytes = bytesRead;
            // Editors on some systems start a UTF-8 file with a byte-order mark; the reader does not skip it.
            if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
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
            // What still reads in front of the damage is kept: a record cut short or followed by junk keeps its progress.
            if (e is JsonException && bytesRead != null) Salvage(bytesRead);
            string why = ParserMessage.Printable(e.Message);
            string kept = _values.Count == 0 ? "started empty" : $"kept the values that still read ({string.Join(", ", _values.Keys.Order(StringComparer.Ordinal))})";
            try
            {
                string aside = MoveAside(path, $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}");
                _log.Warning($"Prefs: '{path}' could not be read ({why}); moved it to '{aside}' and {kept}.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Prefs: '{path}' could not be read ({why}) nor moved aside ({moveError.Message}); {kept}, without overwriting it until the next save.");
            }
        }
    }

    // Reads the string values of a store file up to the first thing that is not one, keeping each whole one met and
    // the text of a JSON record that the file cuts short: its owner sees that it does not read in one piece and reads
    // it as far as it goes. Another value cut short is left out, as it could not be told from a whole one.
    private void Salvage(byte[] file)
    {
        var bytes = file.AsSpan();
        if (bytes.StartsWith(Utf8Bom)) bytes = bytes[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    if (CutString(bytes[(int)reader.BytesConsumed..]) is { } cut && cut.TrimStart().StartsWith('{')) _values[key] = cut;
                    return;
                }
                if (reader.TokenType != JsonTokenType.String) return;
                _values[key] = reader.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The damage: what was read before it stays.
        }
    }

    // The text of a string value that the end of the file cuts short (after the name's colon), without an escape
    // the cut split; null when what follows is not the start of a string.
    private static string? CutString(ReadOnlySpan<byte> rest)
    {
        rest = rest.TrimStart(" \t\r\n"u8);
        if (rest.StartsWith(":"u8)) rest = rest[1..].TrimStart(" \t\r\n"u8);
        if (!rest.StartsWith("\""u8)) return null;
        rest = rest[1..];
        int escape = rest.LastIndexOf((byte)'\\');
        // An escape at the very end is incomplete: a lone backslash, or \u with fewer than four digits.
        if (escape >= 0 && (rest.Length - escape == 1 || (rest[escape + 1] == (byte)'u' && rest.Length - escape < 6)))
        {
            int run = 0;
            while (escape - run >= 0 && rest[escape - run] == (byte)'\\') run++;
            if (run % 2 == 1) rest = rest[..escape];
        }
        // A cut inside a character written as several UTF-8 bytes leaves it incomplete: drop its bytes.
        while (rest.Length > 0 && rest[^1] >= 0x80 && !Utf8.IsValid(rest)) rest = rest[..^1];
        try
        {
            return JsonSerializer.Deserialize<string>([(byte)'"', .. rest, (byte)'"']);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Keeps a copy of the value under <paramref name="key"/> in a file of its own beside the store's file (named
    /// after the store, the key and the time, never replacing an earlier copy), flushed to disk, before a caller
    /// replaces a value it could not fully read. Returns the copy's path, or null when there is nothing to copy, the
    /// store is in memory only or the copy could not be written (each logged as a warning naming the key).
    /// </summary>
    public string? SetAside(string key, string reason)
    {
        if (!_values.TryGetValue(key, out var text)) return null;
        if (FilePath == null)
        {
            _log.Warning($"Prefs: the value of '{key}' {reason}; the store is in memory only, so no copy is kept.");
            return null;
        }
        string stem = $"{FilePath}.{SafeFileName(key)}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        for (int n = 1; n < MaxAsideAttempts; n++)
        {
            string copy = n == 1 ? stem : $"{stem}-{n}";
            try
            {
                string folder = Path.GetDirectoryName(Path.GetFullPath(copy))!;
                Directory.CreateDirectory(folder);
                using (var fs = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                FlushDirectory(folder, out _);
                _log.Warning($"Prefs: the value of '{key}' {reason}; its text is kept in '{copy}'.");
                return copy;
            }
            catch (IOException) when (File.Exists(copy))
            {
                // Taken by an earlier copy: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Prefs: the value of '{key}' {reason}, and its text could not be kept aside ({e.Message}).");
                return null;
            }
        }
        _log.Warning($"Prefs: the value of '{key}' {reason}, and no free name was left to keep its text aside.");
        return null;
    }

    private const int MaxAsideAttempts = 10_000;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    // Moves path to the first free name from stem on (stem, stem-2, stem-3, …): an earlier copy is never replaced.
    private static string MoveAside(string path, string stem)
    {
        for (int n = 1; ; n++)
        {
            string aside = n == 1 ? stem : $"{stem}-{n}";
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && File.Exists(path) && n < MaxAsideAttempts)
            {
                // Taken by an earlier copy (two bad loads within one second): try the next name.
            }
        }
    }

    private static string SafeFileName(string key)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = key.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (Array.IndexOf(invalid, chars[i]) >= 0 || chars[i] == ' ') chars[i] = '_';
        }
        return new string(chars);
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
