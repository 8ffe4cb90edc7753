using System.Globalization;

namespace Kelvara.Audio;

/// <summary>
/// One measured latency per output, microphone and buffer, kept as one preference string (a line per
/// combination: buffer, output, microphone and frames, tab-separated), so a combination that comes
/// back brings its latency with it. The newest entries are kept, up to <see cref="MAX_ENTRIES"/>.
/// </summary>
public sealed class LatencyBook
{
    public const int MAX_ENTRIES = 32;

    private readonly List<(int Buffer, string Output, string Input, int Frames)> _entries = [];

    /// <summary>Reads the stored form; a line that does not read is left out.</summary>
    public static LatencyBook Parse(string stored)
    {
        var book = new LatencyBook();
        foreach (var line in stored.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('\t');
            if (parts.Length == 4
                && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var buffer)
                && int.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames))
            {
                book.Set((buffer, parts[1], parts[2]), frames);
            }
        }

        return book;
    }

    /// <summary>The latency measured with these devices, if one was.</summary>
    public int? Find((int Buffer, string Output, string Input) devices)
    {
        var key = Clean(devices);
        var i = _entries.FindIndex(e => (e.Buffer, e.Output, e.Input) == key);
        return i < 0 ? null : _entries[i].Frames;
    }

    /// <summary>Keeps the latency for these devices, replacing what they had, as the newest entry.</summary>
    public void Set((int Buffer, string Output, string Input) devices, int frames)
    {
        var key = Clean(devices);
        _entries.RemoveAll(e => (e.Buffer, e.Output, e.Input) == key);
        _entries.Add((key.Buffer, key.Output, key.Input, frames));
        if (_entries.Count > MAX_ENTRIES)
        {
            _entries.RemoveAt(0);
        }
    }

    public override string ToString()
        => string.Join('\n', _entries.Select(static e => string.Create(CultureInfo.InvariantCulture, $"{e.Buffer}\t{e.Output}\t{e.Input}\t{e.Frames}")));

    // The separators cannot be part of a description.
    private static (int Buffer, string Output, string Input) Clean((int Buffer, string Output, string Input) devices)
        => (devices.Buffer, devices.Output.Replace('\t', ' ').Replace('\n', ' '), devices.Input.Replace('\t', ' ').Replace('\n', ' '));
}
