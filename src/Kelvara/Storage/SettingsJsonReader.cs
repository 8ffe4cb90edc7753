namespace Kelvara.Storage;

/// <summary>
/// Reads the text of settings.json into a new record: any member order, whitespace between tokens,
/// unknown members ignored, missing members left at their defaults, null arrays and elements kept
/// as absent, track colours that cannot be read taken as none. Throws <see cref="FormatException"/>
/// when the text is not such an object.
/// </summary>
public static class SettingsJsonReader
{
    public static LoopStoreSettings Read(string text)
    {
        if (JsonTextParser.Parse(text) is not Dictionary<string, object?> members)
        {
            throw new FormatException("the settings are not a JSON object");
        }

        var settings = new LoopStoreSettings();
        if (members.TryGetValue("MetronomeBPM", out var bpm))
        {
            settings.MetronomeBPM = ReadFloat(bpm, "MetronomeBPM");
        }

        if (members.TryGetValue("MetronomeAccent", out var accent))
        {
            settings.MetronomeAccent = ReadFloat(accent, "MetronomeAccent");
        }

        if (members.TryGetValue("Pitch", out var pitch))
        {
            settings.Pitch = ReadFloat(pitch, "Pitch");
        }

        if (members.TryGetValue("TrackSettings", out var tracks))
        {
            settings.TrackSettings = tracks switch
            {
                null => null,
                List<object?> list => [.. list.Select(ReadTrack)],
                _ => throw new FormatException("\"TrackSettings\" is neither an array nor null"),
            };
        }

        // A colour is never worth a loop: a member of any other shape, or a name not known, is none.
        if (members.TryGetValue("TrackColours", out var colours) && colours is List<object?> names)
        {
            settings.TrackColours = [.. names.Select(TrackColourNames.Parse)];
        }

        return settings;
    }

    private static TrackSettings? ReadTrack(object? value)
    {
        if (value is null)
        {
            return null;
        }

        if (value is not Dictionary<string, object?> members)
        {
            throw new FormatException("a track entry is neither an object nor null");
        }

        var track = new TrackSettings();
        if (members.TryGetValue("Id", out var id))
        {
            track.Id = ReadInteger(id);
        }

        if (members.TryGetValue("UserReverbPreset", out var preset))
        {
            track.UserReverbPreset = preset switch
            {
                null => null,
                string name => name,
                _ => throw new FormatException("\"UserReverbPreset\" is neither a string nor null"),
            };
        }

        if (members.TryGetValue("ReverbLevel", out var level))
        {
            track.ReverbLevel = ReadFloat(level, "ReverbLevel");
        }

        if (members.TryGetValue("Volume", out var volume))
        {
            track.Volume = ReadFloat(volume, "Volume");
        }

        return track;
    }

    private static float ReadFloat(object? value, string key)
        => value is double number ? (float)number : throw new FormatException($"\"{key}\" is not a number");

    private static int ReadInteger(object? value)
    {
        if (value is not double number)
        {
            throw new FormatException("\"Id\" is not a number");
        }

        // Halves round away from zero: 2.5 gives 3 and -2.5 gives -3. The range is checked after
        // rounding and before the cast, as 2147483647.4 still fits while 2147483647.5 rounds to
        // one too many.
        var rounded = Math.Round(number, MidpointRounding.AwayFromZero);
        if (rounded < int.MinValue || rounded > int.MaxValue)
        {
            throw new FormatException("\"Id\" is out of range");
        }

        return (int)rounded;
    }
}
