namespace Kelvara.Platform.Audio;

/// <summary>
/// The frame count and time of a device's last callback, published by the device thread and read
/// consistently by the main thread (a sequence lock: the reader retries, the writer never waits).
/// </summary>
internal sealed class CallbackStamp
{
    // How far a read may run ahead of the last callback before the device has said its block size.
    private const int UNKNOWN_BLOCK_FRAMES = 2048;

    private long _sequence;
    private long _frames;
    private long _secondsBits;
    private long _blockFrames;

    /// <summary>Device thread: the frames counted so far, the time of this callback and its block size.</summary>
    public void Publish(long frames, double seconds, int blockFrames)
    {
        Interlocked.Increment(ref _sequence);
        Volatile.Write(ref _frames, frames);
        Volatile.Write(ref _secondsBits, BitConverter.DoubleToInt64Bits(seconds));
        Volatile.Write(ref _blockFrames, blockFrames);
        Volatile.Write(ref _sequence, _sequence + 1);
    }

    /// <summary>
    /// The frame count at the given time: the last published count plus the frames that time holds
    /// since that callback, at most one block ahead. Zero before the first callback.
    /// </summary>
    public long FramesAt(double seconds, int sampleRate)
    {
        var spin = default(SpinWait);
        while (true)
        {
            var sequence = Volatile.Read(ref _sequence);
            var frames = Volatile.Read(ref _frames);
            var published = BitConverter.Int64BitsToDouble(Volatile.Read(ref _secondsBits));
            var block = Volatile.Read(ref _blockFrames);
            if ((sequence & 1) == 0 && Volatile.Read(ref _sequence) == sequence)
            {
                if (sequence == 0)
                {
                    return 0;
                }

                var limit = block > 0 ? block : UNKNOWN_BLOCK_FRAMES;
                return frames + (long)Math.Clamp(Math.Round((seconds - published) * sampleRate), 0, limit);
            }

            spin.SpinOnce();
        }
    }
}
