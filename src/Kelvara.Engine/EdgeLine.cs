namespace Kelvara.Engine;

/// <summary>
/// Device thread: the line along the early edge of a device's callbacks. A callback never comes before
/// the device is ready for it, only on time or late, and a device that asks in bursts runs ahead of its
/// pace only while it fills its buffer. So the most frames counted ahead of a line at the device's rate,
/// over the last second or two, is where the device stands: late callbacks and bursts move nothing. The
/// rate is the nominal one, corrected by how that edge drifts over tens of seconds. The line is moved
/// on by the most the device had counted beyond it by the time its callbacks returned, so that it does
/// not lie behind what was already rendered.
/// </summary>
internal sealed class EdgeLine
{
    // Each window's most-ahead callback is a point of the edge; the line runs along the last two windows.
    private const double WINDOW_SECONDS = 1.0;

    // Older edge points weigh less, for a device clock whose drift changes as it warms.
    private const double DRIFT_SECONDS = 30.0;

    // A drift is believed once its points span this long; before, the nominal rate holds.
    private const double LEAST_DRIFT_SECONDS = 4.0;

    private readonly double _rate;
    private double _windowStart = double.NaN;
    private double _current;
    private double _currentSeconds;
    private double _previous;
    private double _currentLead;
    private double _previousLead;
    private double _drift;

    // The drift fit's weighted sums, over times counted from its first point.
    private double _firstSeconds;
    private double _weight;
    private double _sumT;
    private double _sumE;
    private double _sumTT;
    private double _sumTE;

    public EdgeLine(int sampleRate) => _rate = Math.Max(1, sampleRate);

    /// <summary>Frames per second along the line.</summary>
    public double FramesPerSecond => _rate + _drift;

    /// <summary>True once a callback was seen since the start or the last reset.</summary>
    public bool HasEdge => !double.IsNaN(_windowStart);

    // Where the device stands on its early edge, ahead of a line through the start of the clock at its rate.
    private double Edge => Math.Max(_current, _previous);

    /// <summary>Forgets the device seen so far, for one whose callbacks say nothing of the last one's.</summary>
    public void Reset()
    {
        _windowStart = double.NaN;
        _drift = 0;
        _weight = _sumT = _sumE = _sumTT = _sumTE = 0;
    }

    /// <summary>
    /// A callback that came at <paramref name="seconds"/> with the device's counter at <paramref name="frames"/>,
    /// and returned at <paramref name="now"/> having counted <paramref name="counted"/>.
    /// </summary>
    public void Observe(long frames, double seconds, long counted, double now)
    {
        if (double.IsNaN(_windowStart))
        {
            _windowStart = seconds;
            _current = _previous = _currentLead = _previousLead = double.NegativeInfinity;
        }
        else if (seconds - _windowStart >= WINDOW_SECONDS)
        {
            CloseWindow();
            _windowStart = seconds;
        }

        var ahead = frames - (FramesPerSecond * seconds);
        if (ahead > _current)
        {
            _current = ahead;
            _currentSeconds = seconds;
        }

        _currentLead = Math.Max(_currentLead, counted - (FramesPerSecond * now) - Edge);
    }

    /// <summary>The frame on the edge at the given time, without the lead.</summary>
    public double FrameAt(double seconds) => (FramesPerSecond * seconds) + Edge;

    /// <summary>The time at which the line, moved on by the lead, reaches the given frame.</summary>
    public double SecondsAt(long frames) => (frames - Edge - Math.Max(0, Math.Max(_currentLead, _previousLead))) / FramesPerSecond;

    private void CloseWindow()
    {
        var ahead = _current + (_drift * _currentSeconds);
        if (_weight == 0)
        {
            _firstSeconds = _currentSeconds;
        }

        var t = _currentSeconds - _firstSeconds;
        var keep = Math.Exp(-WINDOW_SECONDS / DRIFT_SECONDS);
        _weight = (_weight * keep) + 1;
        _sumT = (_sumT * keep) + t;
        _sumE = (_sumE * keep) + ahead;
        _sumTT = (_sumTT * keep) + (t * t);
        _sumTE = (_sumTE * keep) + (t * ahead);
        var spread = (_weight * _sumTT) - (_sumT * _sumT);
        if (t >= LEAST_DRIFT_SECONDS && spread > 0)
        {
            var most = DeviceClock.MAX_RATE_ERROR * _rate;
            _drift = Math.Clamp(((_weight * _sumTE) - (_sumT * _sumE)) / spread, -most, most);
        }

        _previous = ahead - (_drift * _currentSeconds);
        _current = double.NegativeInfinity;
        _previousLead = _currentLead;
        _currentLead = double.NegativeInfinity;
    }
}
