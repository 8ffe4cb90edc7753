namespace Kelvara.Engine;

/// <summary>
/// What a voice is doing, as both threads keep it. The position is 32.32 fixed point in frames and
/// the pitch is frames per output frame in the same format, so that the main thread's arithmetic and
/// the audio thread's give the same position to the sample.
/// </summary>
internal struct VoiceState
{
    public const long ONE = 1L << 32;

    public SampleClip? Clip;
    public bool Loop;
    public bool Playing;
    public float Volume;
    public long PitchFixed;
    public long Position;

    public readonly int Length => Clip?.Samples ?? 0;

    /// <summary>
    /// Moves a playing voice on by the given output frames: wrapped when looping; a voice that is not
    /// looping and leaves the clip stops at frame 0.
    /// </summary>
    public void Advance(long frames)
    {
        if (!Playing)
        {
            return;
        }

        var end = (Int128)Length << 32;
        var position = Position + (frames * (Int128)PitchFixed);
        if (Loop)
        {
            if (end == 0)
            {
                Position = 0;
                return;
            }

            position %= end;
            Position = (long)(position < 0 ? position + end : position);
        }
        else if (position < 0 || position >= end)
        {
            Playing = false;
            Position = 0;
        }
        else
        {
            Position = (long)position;
        }
    }

    /// <summary>A frame for this clip: wrapped when looping, clamped otherwise.</summary>
    public readonly long Place(long frame)
    {
        var length = Length;
        if (length == 0)
        {
            return 0;
        }

        return Loop ? ((frame % length) + length) % length : Math.Clamp(frame, 0, length - 1);
    }
}
