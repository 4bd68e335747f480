/*
 * Keeps typed preferences in a dictionary that is loaded once in the constructor and written back
 * as a whole by Save. Getters go through TryGet and setters through Set, and one lock guards both
 * the dictionary and the dirty flag that tells Save whether there is work. PreferenceFile does the
 * parsing and the atomic write. Changes not followed by Save are lost when the process ends.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key/value preferences kept in one JSON file. Changes live in memory until <see cref="Save"/>.
/// A file that cannot be read is moved aside (logged) and the store starts empty. Thread-safe.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, PreferenceValue> _values;
    /// <summary>
    /// True while memory holds changes that the file lacks; read and written under _gate.
    /// </summary>
    private bool _dirty;

    public PreferenceStore(string folder)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        _values = Load(FilePath);
    }

    public string FilePath { get; }

    /// <summary>
    /// The kind must match, with no conversion: after SetInt("x", 1), GetFloat("x", 2f) returns 2.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var value) ? value.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var value) ? value.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var value) ? value.StringValue! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));

    public void SetString(string key, string value)
    {
        // GetString relies on stored text being non-null; PreferenceFile.Parse rejects null text
        // likewise.
        ArgumentNullException.ThrowIfNull(value);
        Set(key, PreferenceValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>The kind a key was stored with, or null when it is absent.</summary>
    public PreferenceKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out var value) ? value.Kind : null;
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The |= keeps an earlier unsaved change flagged when the key turns out to be absent.
        lock (_gate)
            _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            // Must come before Clear, which sets the count to zero.
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the values to disk (atomically) if anything changed since the last save.</summary>
    public void Save()
    {
        byte[] contents;
        lock (_gate)
        {
            if (!_dirty)
                return;
            contents = PreferenceFile.Serialize(_values);
            // Written under the lock, so no change can slip in between the snapshot and clearing
            // the flag. If the write throws, _dirty stays true and the next Save tries again.
            PreferenceFile.WriteAtomically(FilePath, contents);
            _dirty = false;
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
            return _values.TryGetValue(key, out value) && value.Kind == kind;
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Setting an equal value leaves the flag alone and so causes no disk write.
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private static Dictionary<string, PreferenceValue> Load(string path)
    {
        if (!File.Exists(path))
            return Empty();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The file stays where it is in this case; only content that fails to parse is moved
            // aside.
            Log.Warning($"Preferences file {path} could not be read ({ex.Message}); starting with empty preferences.");
            return Empty();
        }
        try
        {
            // Besides broken JSON, an "int" of 1.5 raises FormatException and a numeric "type"
            // raises InvalidOperationException; one bad entry discards the whole set.
            return PreferenceFile.Parse(text);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Log.Warning($"Preferences file {path} is damaged ({ex.GetType().Name}: {ex.Message}); {MoveAside(path)}, starting with empty preferences.");
            return Empty();
        }
    }

    // Keeps the damaged file for inspection instead of overwriting it on the next save.
    private static string MoveAside(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside, overwrite: true);
            return $"moved aside to {aside}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Returned as text for the caller's log message, so a failed move doesn't stop the
            // store from starting empty.
            return $"could not be moved aside ({ex.Message})";
        }
    }

    /// <summary>
    /// Ordinal like the dictionary from Parse, so keys are case-sensitive whichever way the store
    /// starts.
    /// </summary>
    private static Dictionary<string, PreferenceValue> Empty() => new(StringComparer.Ordinal);
}
