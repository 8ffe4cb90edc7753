using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Audio;

/// <summary>
/// A track's clip as its loop sounds: through a filter set as the track's reverb, after enough passes
/// of the loop for the room to ring as it does in a loop that has been playing, so the tail of the
/// loop's end is heard over its start.
/// </summary>
public static class TrackBounce
{
    // Long enough for the longest room's tail to have settled before the pass that is kept.
    private const double SETTLE_SECONDS = 12;

    /// <summary>
    /// The first channel with the reverb mixed in as the middle of its two sides, which is what a
    /// mono track played on both sides gives back; the dry samples of a track whose reverb is off.
    /// </summary>
    public static float[] AsHeard(Track track, float pitch, ILog log)
    {
        var clip = track.Clip;
        var frames = track.GetNumberOfSamples();
        if (clip is null || frames == 0)
        {
            return [];
        }

        var dry = new float[frames * clip.Channels];
        clip.GetData(dry, 0);
        Helper.GetFirstChannel(ref dry, clip.Channels);
        if (track.UserReverbPreset == ReverbFilter.OFF)
        {
            return dry;
        }

        // Backwards, the room hears the clip from its end: its tail follows the reversed sound.
        if (pitch < 0)
        {
            Array.Reverse(dry);
        }

        var room = new ReverbFilter(clip.Frequency, log) { Preset = track.UserReverbPreset };
        room.Preset = ReverbFilter.USER;
        room.ReverbLevel = track.UserReverbLevel;
        var passes = (int)Math.Ceiling(SETTLE_SECONDS * clip.Frequency / frames);
        var sides = new float[2 * frames];
        for (var i = 0; i < passes; i++)
        {
            room.ProcessOffline(dry, sides, 2);
            Array.Clear(sides);
        }

        room.ProcessOffline(dry, sides, 2);
        var heard = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            heard[i] = dry[i] + (0.5f * (sides[2 * i] + sides[(2 * i) + 1]));
        }

        if (pitch < 0)
        {
            Array.Reverse(heard);
        }

        return heard;
    }
}
