namespace Kelvara.Platform.Audio;

/// <summary>
/// Maps the monotonic clock to capture frames. A capture callback is never early: it comes once its
/// block has been heard, often at once and sometimes late. So the least lag seen between a callback's
/// time and the frames written by then, over the last second or two, is the device's own pace, and a
/// late callback moves nothing. Written by the capture thread, read by the main thread.
/// </summary>
internal sealed class CaptureTiming
{
    // Long enough to hold callbacks that came on time, short enough to follow a device that drifts.
    private const double WINDOW_SECONDS = 1.0;

    private double _windowStart = double.NaN;
    private double _currentLeast = double.PositiveInfinity;
    private double _previousLeast = double.PositiveInfinity;
    private long _leastBits = BitConverter.DoubleToInt64Bits(double.PositiveInfinity);

    /// <summary>Capture thread: forgets what was seen, for a ring that starts again at frame 0.</summary>
    public void Reset()
    {
        _windowStart = double.NaN;
        _currentLeast = double.PositiveInfinity;
        _previousLeast = double.PositiveInfinity;
        Volatile.Write(ref _leastBits, BitConverter.DoubleToInt64Bits(double.PositiveInfinity));
    }

    /// <summary>Capture thread: a callback at the given time had written the given frames in all.</summary>
    public void Observe(long written, double seconds, int sampleRate)
    {
        if (double.IsNaN(_windowStart) || seconds - _windowStart >= WINDOW_SECONDS)
        {
            _previousLeast = _currentLeast;
            _currentLeast = double.PositiveInfinity;
            _windowStart = seconds;
        }

        _currentLeast = Math.Min(_currentLeast, seconds - ((double)written / sampleRate));
        Volatile.Write(ref _leastBits, BitConverter.DoubleToInt64Bits(Math.Min(_currentLeast, _previousLeast)));
    }

    /// <summary>The frames heard by the given time, counted from the ring's start; 0 before the first callback.</summary>
    public long FramesAt(double seconds, int sampleRate)
    {
        var least = BitConverter.Int64BitsToDouble(Volatile.Read(ref _leastBits));
        return double.IsInfinity(least) ? 0 : Math.Max(0, (long)Math.Round((seconds - least) * sampleRate));
    }
}
