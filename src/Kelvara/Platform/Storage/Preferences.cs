using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvara.Platform.Host;

namespace Kelvara.Platform.Storage;

/// <summary>
/// Integers and strings by key, persisted as one JSON file. Every change is written at once through a
/// temporary file that replaces the old one, so a crash or a full disk leaves the previous file whole.
/// A missing key reads 0 or "".
/// </summary>
public sealed class Preferences
{
    /// <summary>Appended to the name of a file that could not be read, which is kept under that name.</summary>
    public const string DAMAGED_SUFFIX = ".damaged";

    /// <summary>Six keys take a few hundred bytes; a larger file is damaged and is not read whole.</summary>
    public const int MAX_FILE_BYTES = 1024 * 1024;

    private readonly string _path;
    private readonly ILog _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedOutOfRange = new(StringComparer.Ordinal);

    public Preferences(string path, ILog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public int GetInt(string key) => _ints.GetValueOrDefault(key);

    /// <summary>
    /// The integer under the key, held to [<paramref name="min"/>, <paramref name="max"/>]: a stored value
    /// outside, from an editor or another program, is used at the nearer end and logged once.
    /// </summary>
    public int GetInt(string key, int min, int max)
    {
        var stored = GetInt(key);
        var held = Math.Clamp(stored, min, max);
        if (held != stored && _reportedOutOfRange.Add(key))
        {
            _log.Write($"Preference {key} holds {stored}, outside {min} to {max}; {held} is used.");
        }

        return held;
    }

    public string GetString(string key) => _strings.GetValueOrDefault(key) ?? "";

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            // A key given twice is a damaged file too: which of its values was meant cannot be told.
            using var document = JsonDocument.Parse(ReadLimited(), new JsonDocumentOptions { AllowDuplicateProperties = false });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var number))
                {
                    _ints[member.Name] = number;
                }
                else if (member.Value.ValueKind == JsonValueKind.String)
                {
                    _strings[member.Name] = member.Value.GetString() ?? "";
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or InvalidDataException)
        {
            _ints.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private byte[] ReadLimited()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MAX_FILE_BYTES + 1];
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (length > MAX_FILE_BYTES)
        {
            throw new InvalidDataException($"the file is larger than {MAX_FILE_BYTES} bytes");
        }

        // An editor may have put a byte order mark in front, which the JSON reader does not take.
        var start = buffer.AsSpan(0, length).StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        return buffer[start..length];
    }

    // The damaged file stays beside the new one, so that what it held can still be looked at.
    private void SetAside(string reason)
    {
        var damaged = _path + DAMAGED_SUFFIX;
        try
        {
            File.Move(_path, damaged, overwrite: true);
            _log.Write($"Preferences file {_path} could not be read and is ignored ({reason}); it was kept as {damaged}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences file {_path} could not be read and is ignored ({reason}); it could not be kept as {damaged}: {e.Message}");
        }
    }

    private void Save()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _ints)
        {
            root[key] = value;
        }

        foreach (var (key, value) in _strings)
        {
            root[key] = value;
        }

        var temporary = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, root);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"Preferences could not be saved to {_path}: {e.Message}");
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save replaces it.
        }
    }
}
