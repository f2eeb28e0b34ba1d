using System.Globalization;
using System.Text.Json;
using Orvanta.Engine.IO;
using Orvanta.Engine.Logging;

namespace Orvanta.Engine.Preferences;

/// <summary>
/// Small named values that outlive a run (player language, UI offsets). Kept in memory,
/// written to one JSON file on <see cref="Save"/>. A damaged file is set aside under a new
/// name, never deleted, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog? _log;
    private readonly TimeProvider _clock = TimeProvider.System;
    private bool _unwritable;

    /// <summary>A store that lives in memory only.</summary>
    public PreferenceStore()
    {
    }

    /// <param name="path">The JSON file the values live in.</param>
    /// <param name="log">Where problems with the file are reported.</param>
    /// <param name="clock">The wall clock that stamps the name of a damaged file set aside; the system's by default.</param>
    public PreferenceStore(string path, EngineLog? log, TimeProvider? clock = null)
    {
        _path = path;
        _log = log;
        _clock = clock ?? TimeProvider.System;
        Load();
    }

    public string? FilePath => _path;

    /// <summary>Where a damaged file was moved to at load, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value ?? "";
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>Writes every value to disk at once (atomically).</summary>
    public void Save()
    {
        if (_path is null || _unwritable)
        {
            return;
        }
        var sorted = new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
        AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(sorted, PreferenceFileJson.Default.SortedDictionaryStringString));
    }

    /// <summary>Far more than the few values a store holds; a longer file is not one of ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private void Load()
    {
        if (_path is null)
        {
            return;
        }
        if (Directory.Exists(_path))
        {
            SetAside("it is a folder, not a file");
            return;
        }
        if (!File.Exists(_path))
        {
            return;
        }
        // A file we wrote is never empty; a FIFO, socket or device (or a link to one) reports no
        // length, and opening one could block or read for ever, so it is set aside unopened.
        if (SmallFile.Fault(_path, MaxFileBytes) is { } fault)
        {
            SetAside(fault);
            return;
        }
        try
        {
            var text = SmallFile.ReadAllText(_path, MaxFileBytes, "preference");
            var values = JsonSerializer.Deserialize(text, PreferenceFileJson.Default.DictionaryStringString)
                ?? throw new JsonException("the file holds no object");
            foreach (var (key, value) in values)
            {
                _values[key] = value ?? throw new JsonException($"the value of '{key}' is null");
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAside("it cannot be read: " + e.Message);
        }
    }

    private void SetAside(string reason)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = _path + ".damaged-" + stamp;
        var n = 1;
        while (File.Exists(aside) || Directory.Exists(aside))
        {
            aside = _path + ".damaged-" + stamp + "-" + n++;
        }
        try
        {
            if (Directory.Exists(_path))
            {
                Directory.Move(_path!, aside);
            }
            else
            {
                File.Move(_path!, aside);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Preferences are a convenience: the run goes on with an empty store in memory.
            _log?.Warning($"The preference file {_path} is damaged ({reason}) and could not be moved aside ({e.Message}); the preferences start empty and are not saved this run.");
            _unwritable = true;
            return;
        }
        SetAsidePath = aside;
        _log?.Warning($"The preference file {_path} is damaged ({reason}); it was moved to {aside} and the preferences start empty.");
    }
}
