using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// A device's clock as of its last callback, published by the device thread and read consistently
/// by the main thread (a sequence lock: the reader retries, the writer never waits).
/// </summary>
internal sealed class CallbackStamp
{
    // How far a read may run ahead of the last callback before the device has said its block size.
    private const int UNKNOWN_BLOCK_FRAMES = 2048;

    private long _sequence;
    private long _frames;
    private long _blockFrames;
    private long _anchorFrames;
    private long _anchorSecondsBits;
    private long _secondsPerFrameBits;
    private long _callbackSecondsBits;

    /// <summary>True once a callback published.</summary>
    public bool HasPublished => Volatile.Read(ref _sequence) != 0;

    /// <summary>Device thread: the frames counted so far and the clock line, at a callback at the given time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Publish(long frames, int blockFrames, long anchorFrames, double anchorSeconds, double secondsPerFrame, double callbackSeconds)
    {
        Interlocked.Increment(ref _sequence);
        Volatile.Write(ref _frames, frames);
        Volatile.Write(ref _blockFrames, blockFrames);
        Volatile.Write(ref _anchorFrames, anchorFrames);
        Volatile.Write(ref _anchorSecondsBits, BitConverter.DoubleToInt64Bits(anchorSeconds));
        Volatile.Write(ref _secondsPerFrameBits, BitConverter.DoubleToInt64Bits(secondsPerFrame));
        Volatile.Write(ref _callbackSecondsBits, BitConverter.DoubleToInt64Bits(callbackSeconds));
        Volatile.Write(ref _sequence, _sequence + 1);
    }

    /// <summary>The last published reading; all zero before the first callback.</summary>
    public ClockReading Read()
    {
        var spin = default(SpinWait);
        while (true)
        {
            var sequence = Volatile.Read(ref _sequence);
            var reading = new ClockReading(
                Volatile.Read(ref _frames),
                (int)Volatile.Read(ref _blockFrames),
                Volatile.Read(ref _anchorFrames),
                BitConverter.Int64BitsToDouble(Volatile.Read(ref _anchorSecondsBits)),
                BitConverter.Int64BitsToDouble(Volatile.Read(ref _secondsPerFrameBits)),
                BitConverter.Int64BitsToDouble(Volatile.Read(ref _callbackSecondsBits)));
            if ((sequence & 1) == 0 && Volatile.Read(ref _sequence) == sequence)
            {
                return reading;
            }

            spin.SpinOnce();
        }
    }

    /// <summary>Main thread: true when the device has called back recently enough for <see cref="FramesAt"/> to run on its line at the given time.</summary>
    public bool Covers(double seconds)
    {
        var reading = Read();
        return HasPublished && seconds <= Limit(reading);
    }

    /// <summary>
    /// Main thread: the frame count at the given time, on the published line, which runs smoothly through
    /// a device's bursts and never lies behind the frames counted (a command stamped with it is never
    /// late). It runs no further than two blocks past the last callback, so a device that stopped asking
    /// does not carry it away. Zero before the first callback.
    /// </summary>
    public long FramesAt(double seconds)
    {
        var reading = Read();
        if (reading.SecondsPerFrame <= 0)
        {
            return reading.Frames;
        }

        return (long)Math.Round(reading.FrameAt(Math.Min(seconds, Limit(reading))));
    }

    private static double Limit(ClockReading reading)
        => reading.CallbackSeconds + (2 * (reading.BlockFrames > 0 ? reading.BlockFrames : UNKNOWN_BLOCK_FRAMES) * reading.SecondsPerFrame);
}
