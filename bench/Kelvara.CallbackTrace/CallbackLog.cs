namespace Kelvara.CallbackTrace;

/// <summary>Audio thread: when each callback came and the device's frame count after it, kept in arrays sized up front.</summary>
internal sealed class CallbackLog(int capacity)
{
    private readonly double[] _seconds = new double[capacity];
    private readonly long[] _frames = new long[capacity];
    private long _counted;

    public string Name { get; init; } = "";

    public int Count { get; private set; }

    public double SecondsAt(int index) => _seconds[index];

    public long FramesAt(int index) => _frames[index];

    public void Add(double seconds, int frames)
    {
        _counted += frames;
        if (Count < _seconds.Length)
        {
            _seconds[Count] = seconds;
            _frames[Count] = _counted;
            Count++;
        }
    }
}
