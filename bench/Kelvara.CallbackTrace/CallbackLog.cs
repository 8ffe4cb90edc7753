namespace Kelvara.CallbackTrace;

/// <summary>Audio thread: when each callback came and returned and the device's frame count after it, kept in arrays sized up front.</summary>
internal sealed class CallbackLog(int capacity)
{
    private readonly double[] _seconds = new double[capacity];
    private readonly double[] _returned = new double[capacity];
    private readonly long[] _frames = new long[capacity];
    private long _counted;

    public string Name { get; init; } = "";

    public int Count { get; private set; }

    public double SecondsAt(int index) => _seconds[index];

    public double ReturnedAt(int index) => _returned[index];

    public long FramesAt(int index) => _frames[index];

    public void Add(double seconds, int frames, double returned)
    {
        _counted += frames;
        if (Count < _seconds.Length)
        {
            _seconds[Count] = seconds;
            _returned[Count] = returned;
            _frames[Count] = _counted;
            Count++;
        }
    }
}
