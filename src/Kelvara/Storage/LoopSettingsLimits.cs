using System.Globalization;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Storage;

/// <summary>
/// Holds what a loop's settings file says to the ranges the loop plays with. A file edited by hand or
/// written by another program may hold anything JSON can: a tempo of a million, an endless reverb
/// level, a pitch of 40. Each value moved is logged. A tempo, accent or pitch of 0 is a member left out,
/// which the loop treats as not given, and stays as it is.
/// </summary>
public static class LoopSettingsLimits
{
    public const float MIN_BPM = 1;

    // The metronome takes tempos below 1000.
    public const float MAX_BPM = 999.9f;
    public const float MIN_ACCENT = 1;
    public const float MAX_ACCENT = 16;

    public static void Hold(LoopStoreSettings settings, string file, ILog log)
    {
        settings.MetronomeBPM = HoldGiven(settings.MetronomeBPM, MIN_BPM, MAX_BPM, "MetronomeBPM", file, log);
        settings.MetronomeAccent = HoldGiven(settings.MetronomeAccent, MIN_ACCENT, MAX_ACCENT, "MetronomeAccent", file, log);
        settings.Pitch = HoldGiven(settings.Pitch, -1, 1, "Pitch", file, log);
        foreach (var track in settings.TrackSettings ?? [])
        {
            if (track is not null)
            {
                track.Volume = Hold(track.Volume, 0, 1, "Volume", file, log);
                track.ReverbLevel = Hold(track.ReverbLevel, ReverbFilter.MIN_LEVEL, ReverbFilter.MAX_LEVEL, "ReverbLevel", file, log);
            }
        }
    }

    private static float HoldGiven(float value, float min, float max, string member, string file, ILog log)
        => value == 0 ? 0 : Hold(value, min, max, member, file, log);

    private static float Hold(float value, float min, float max, string member, string file, ILog log)
    {
        var held = Math.Clamp(value, min, max);
        if (held != value)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture, $"The settings of {file} give {member} {value}, outside {min} to {max}; {held} is used."));
        }

        return held;
    }
}
