using System.Globalization;

namespace Kelvara.Storage;

/// <summary>
/// The settings of loops saved by older versions: "key:value" entries separated by ";", of which
/// "bpm" and "accent" are read. Numbers were written in the device's culture, so a value's one
/// separator, "," or ".", is its decimal mark.
/// </summary>
public static class OldLoopSettings
{
    /// <summary>The record that the text stands for; a <see cref="FormatException"/> says what is wrong with it.</summary>
    public static LoopStoreSettings Parse(string text)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in text.Split(';'))
        {
            if (string.IsNullOrWhiteSpace(entry))
            {
                // A closing ";" leaves an empty entry; it holds nothing.
                continue;
            }

            var parts = entry.Split(':');
            if (parts.Length < 2)
            {
                throw new FormatException($"the entry \"{entry}\" has no \":\"");
            }

            var key = parts[0].Trim();
            if (!entries.TryAdd(key, parts[1]))
            {
                throw new FormatException($"the key \"{key}\" is given twice");
            }
        }

        return new LoopStoreSettings
        {
            MetronomeBPM = ReadNumber(entries, "bpm"),
            MetronomeAccent = ReadNumber(entries, "accent"),
            Pitch = 1,
            TrackSettings = null,
        };
    }

    /// <summary>A decimal number whose only separator, "," or ".", is the decimal mark.</summary>
    public static float ReadDecimal(string value)
    {
        var text = value.Trim();
        if (text.Count(static c => c is ',' or '.') > 1)
        {
            throw new FormatException($"\"{value}\" is not a decimal number");
        }

        if (!float.TryParse(text.Replace(',', '.'), NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number))
        {
            throw new FormatException($"\"{value}\" is not a decimal number");
        }

        return number;
    }

    private static float ReadNumber(Dictionary<string, string> entries, string key)
        => entries.TryGetValue(key, out var value) ? ReadDecimal(value) : throw new FormatException($"the key \"{key}\" is missing");
}
