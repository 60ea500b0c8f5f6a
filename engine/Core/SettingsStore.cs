using System.Globalization;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Typed key-value settings kept in one JSON file in a folder. <see cref="Save"/> writes a temporary file and
/// renames it over the old one, so a crash never leaves half a file. A damaged file is logged, kept beside as
/// "*.damaged" so nothing stored is lost, and the settings start empty. Safe from any thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "storedsettings.json";
    private const long MaxFileBytes = 16 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private bool _dirty;

    public SettingsStore(string folder)
    {
        FilePath = System.IO.Path.Combine(folder, FileName);
        Load();
    }

    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            return _ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            return _floats.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            return _strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (_gate)
        {
            RemoveEverywhere(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (_gate)
        {
            RemoveEverywhere(key);
            _floats[key] = value;
            _dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            RemoveEverywhere(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            _dirty |= RemoveEverywhere(key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes every setting to the file; false (logged) when the file could not be written.</summary>
    public bool Save()
    {
        lock (_gate)
        {
            var temporary = FilePath + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    {
                        Write(writer);
                    }

                    stream.Flush(flushToDisk: true);
                }

                File.Move(temporary, FilePath, overwrite: true);
                _dirty = false;
                return true;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Stored settings could not be saved to {FilePath}: {exception.Message}");
                TryDelete(temporary);
                return false;
            }
        }
    }

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartObject("int");
        foreach (var (key, value) in _ints)
        {
            writer.WriteNumber(key, value);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("float");
        foreach (var (key, value) in _floats)
        {
            if (float.IsFinite(value))
            {
                writer.WriteNumber(key, value);
            }
            else
            {
                // JSON has no number for these; keep them as their round-trip text.
                writer.WriteString(key, value.ToString(CultureInfo.InvariantCulture));
            }
        }

        writer.WriteEndObject();
        writer.WriteStartObject("string");
        foreach (var (key, value) in _strings)
        {
            writer.WriteString(key, value);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists)
            {
                return;
            }

            if (info.Length > MaxFileBytes)
            {
                SetAsideDamaged($"it is {info.Length} bytes, more than the {MaxFileBytes} allowed");
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Stored settings could not be read from {FilePath}: {exception.Message}; using defaults");
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception exception) when (exception is JsonException or FormatException or InvalidOperationException)
        {
            _ints.Clear();
            _floats.Clear();
            _strings.Clear();
            SetAsideDamaged(exception.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"section \"{section.Name}\" is not an object");
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "int":
                        _ints[entry.Name] = entry.Value.GetInt32();
                        break;
                    case "float":
                        _floats[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                            ? float.Parse(entry.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                            : entry.Value.GetSingle();
                        break;
                    case "string":
                        _strings[entry.Name] = entry.Value.GetString() ?? throw new FormatException($"\"{entry.Name}\" is not a string");
                        break;
                    default:
                        throw new FormatException($"unknown section \"{section.Name}\"");
                }
            }
        }
    }

    private void SetAsideDamaged(string reason)
    {
        var keep = FilePath + ".damaged";
        try
        {
            File.Copy(FilePath, keep, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            keep = $"(not kept: {exception.Message})";
        }

        Log.Error($"Stored settings file {FilePath} is damaged ({reason}); starting with empty settings, the damaged file is kept as {keep}");
    }

    private bool RemoveEverywhere(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {path}: {exception.Message}");
        }
    }
}
