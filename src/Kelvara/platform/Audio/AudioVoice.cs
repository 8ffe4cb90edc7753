namespace Kelvara.Platform;

/// <summary>
/// A playback voice: a clip, volume, pitch (negative plays backwards), position in frames, loop flag.
/// All members are for the main thread; the mixer sees the changes at the frame they were stamped with.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice()
    {
        throw new NotImplementedException();
    }

    /// <summary>The clip; setting it stops the voice at frame 0.</summary>
    public SampleClip? Clip { get; set; }

    /// <summary>Clamped to [0, 1]; not a number reads as 0.</summary>
    public float Volume { get; set; }

    /// <summary>Playback rate; negative plays backwards; 0 or not a number holds the position.</summary>
    public float Pitch { get; set; }

    public bool Loop { get; set; }

    /// <summary>Position in frames now (at the engine's frame stamp), whether playing or not.</summary>
    public int TimeSamples { get; set; }

    public bool IsPlaying => throw new NotImplementedException();

    public ReverbFilter Reverb => throw new NotImplementedException();

    /// <summary>Plays from the current position.</summary>
    public void Play() => throw new NotImplementedException();

    /// <summary>Holds the position.</summary>
    public void Pause() => throw new NotImplementedException();

    /// <summary>Stops and returns to frame 0.</summary>
    public void Stop() => throw new NotImplementedException();
}
