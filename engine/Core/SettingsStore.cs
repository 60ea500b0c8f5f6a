using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Typed key-value settings kept in one JSON file in a folder. <see cref="Save"/> writes a temporary file and
/// renames it over the old one, so a crash never leaves half a file. A file that is no JSON object is logged,
/// kept beside as "*.damaged" so nothing stored is lost, and the settings start empty; a value in it that
/// cannot be read is dropped alone, logged, and the file kept beside the same way. A key holds one value of
/// one type. Safe from any thread.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "storedsettings.json";
    private const long MaxFileBytes = 16 * 1024 * 1024;
    private const int MaxLoggedValueChars = 64;

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly object m_gate = new();
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_strings = new(StringComparer.Ordinal);
    private bool m_dirty;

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
            lock (m_gate)
            {
                return m_dirty;
            }
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (m_gate)
        {
            return m_ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (m_gate)
        {
            return m_floats.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (m_gate)
        {
            return m_strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        lock (m_gate)
        {
            RemoveEverywhere(key);
            m_ints[key] = value;
            m_dirty = true;
        }
    }

    public void SetFloat(string key, float value)
    {
        lock (m_gate)
        {
            RemoveEverywhere(key);
            m_floats[key] = value;
            m_dirty = true;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (m_gate)
        {
            RemoveEverywhere(key);
            m_strings[key] = value;
            m_dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (m_gate)
        {
            return Holds(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (m_gate)
        {
            m_dirty |= RemoveEverywhere(key);
        }
    }

    public void DeleteAll()
    {
        lock (m_gate)
        {
            m_ints.Clear();
            m_floats.Clear();
            m_strings.Clear();
            m_dirty = true;
        }
    }

    /// <summary>Writes every setting to the file; false (logged) when the file could not be written.</summary>
    public bool Save()
    {
        lock (m_gate)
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
                m_dirty = false;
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
        foreach (var (key, value) in m_ints)
        {
            writer.WriteNumber(key, value);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("float");
        foreach (var (key, value) in m_floats)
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
        foreach (var (key, value) in m_strings)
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

        List<string> dropped;
        try
        {
            dropped = Parse(bytes);
        }
        catch (Exception exception) when (exception is JsonException or FormatException)
        {
            m_ints.Clear();
            m_floats.Clear();
            m_strings.Clear();
            SetAsideDamaged(exception.Message);
            return;
        }

        if (dropped.Count > 0)
        {
            var keep = KeepDamagedCopy();
            foreach (var reason in dropped)
            {
                Log.Error($"Stored settings file {FilePath}: {reason}; the file as read is kept as {keep}");
            }
        }
    }

    /// <summary>
    /// Reads every value that can be read and names each one that cannot. Entries are taken in file order
    /// like a run of Set calls, so a key met again, under any type, replaces what was read before.
    /// Only a file that is no JSON object at all throws.
    /// </summary>
    private List<string> Parse(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8ByteOrderMark))
        {
            json = json[Utf8ByteOrderMark.Length..];
        }

        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the top level is not an object");
        }

        var dropped = new List<string>();
        foreach (var section in root.EnumerateObject())
        {
            var sectionName = NameOf(section);
            if (sectionName is not ("int" or "float" or "string"))
            {
                dropped.Add($"unknown section {RawName(section)} dropped");
                continue;
            }

            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                dropped.Add($"section \"{sectionName}\" is not an object; dropped");
                continue;
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                if (NameOf(entry) is not { } key)
                {
                    dropped.Add($"the key {RawName(entry)} in \"{sectionName}\" is no valid text; dropped");
                    continue;
                }

                var heldBefore = Holds(key);
                if (!TryRead(sectionName, key, entry.Value))
                {
                    dropped.Add($"\"{key}\" is no valid {sectionName} value ({Excerpt(Raw(JsonMarshal.GetRawUtf8Value(entry.Value)))}); dropped");
                }
                else if (heldBefore)
                {
                    dropped.Add($"\"{key}\" is held more than once; the later one, a {sectionName}, is kept");
                }
            }
        }

        return dropped;
    }

    private bool TryRead(string section, string key, JsonElement value)
    {
        switch (section)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number):
                RemoveEverywhere(key);
                m_ints[key] = number;
                return true;
            case "float" when TryGetFloat(value, out var real):
                RemoveEverywhere(key);
                m_floats[key] = real;
                return true;
            case "string" when TextOf(value) is { } text:
                RemoveEverywhere(key);
                m_strings[key] = text;
                return true;
            default:
                return false;
        }
    }

    private static bool TryGetFloat(JsonElement value, out float real)
    {
        real = 0f;
        return value.ValueKind switch
        {
            JsonValueKind.Number => value.TryGetSingle(out real) && float.IsFinite(real),
            JsonValueKind.String => float.TryParse(TextOf(value), NumberStyles.Float, CultureInfo.InvariantCulture, out real),
            _ => false,
        };
    }

    // JSON text may escape a lone surrogate, and its strings may hold bytes that are no UTF-8: both parse, but fail
    // only when read as text, so names and strings are read here, null for such a one.
    private static string? NameOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? TextOf(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A name as it stands in the file, quoted, for a log line; whatever it holds.</summary>
    private static string RawName(JsonProperty property) => "\"" + Excerpt(Raw(JsonMarshal.GetRawUtf8PropertyName(property))) + "\"";

    private static string Raw(ReadOnlySpan<byte> utf8) => Encoding.UTF8.GetString(utf8);

    private static string Excerpt(string text) => text.Length <= MaxLoggedValueChars ? text : text[..MaxLoggedValueChars] + "…";

    private void SetAsideDamaged(string reason) =>
        Log.Error($"Stored settings file {FilePath} is damaged ({reason}); starting with empty settings, the damaged file is kept as {KeepDamagedCopy()}");

    /// <summary>Copies the file beside itself, so what could not be read survives the next save; says where.</summary>
    private string KeepDamagedCopy()
    {
        var keep = FilePath + ".damaged";
        try
        {
            File.Copy(FilePath, keep, overwrite: true);
            return keep;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return $"(not kept: {exception.Message})";
        }
    }

    private bool Holds(string key) => m_ints.ContainsKey(key) || m_floats.ContainsKey(key) || m_strings.ContainsKey(key);

    private bool RemoveEverywhere(string key) => m_ints.Remove(key) | m_floats.Remove(key) | m_strings.Remove(key);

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
