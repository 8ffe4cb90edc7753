namespace Kelvara.Engine;

/// <summary>
/// Main thread: the microphone's rate against the output's, from where the two devices' counters
/// stood at moments of the monotonic clock over the last minute: a line fitted through the
/// microphone's lead over the output, once the steps are taken out of it. The positions come from
/// whatever knows them best (a sound server's own, or the lines along the devices' callbacks), and
/// what the callbacks say through a sound server may move for a minute with no frame heard earlier or
/// later: a buffer that fills and drains, a stream that underruns. So the line is believed only when
/// it would make nothing worse than leaving the frames as they came: it is known to a few parts per
/// million, each quarter of the points runs along it, at most one step was taken out of the callbacks'
/// lines (a server that came to deliver a block later for good; steps that come again are a buffer's
/// sawtooth, whose ramps would read as a rate), and all that has held for some seconds. Two devices are on two clocks only
/// once a believed line stands clear of its own noise and is more than a drift that matters; until
/// then, and on one clock for good, the ratio is exactly one.
/// </summary>
internal sealed class ClockDrift(int sampleRate)
{
    private const double SAMPLE_SECONDS = 0.5;

    // A minute of points: the ratio follows clocks that change as they warm, or a sound server's that
    // change with what its streams ask.
    private const int POINTS = 120;

    // An edge line runs at the nominal rate until it has learnt the device's, and then lags a slower
    // device by up to a window: the points of the first seconds would bend the rate.
    private const double SETTLING_SECONDS = 5;

    // The points must span this long before they tell anything: each quarter then holds some seconds.
    private const double LEAST_SECONDS = 15;

    // A change of the lead between two points this many of the changes' spreads off their median, and
    // this many frames, is a step. On the server's positions every step is one the sound took (a stream
    // that ran dry); on the callbacks' lines, more than one are a buffer's sawtooth.
    private const double STEP_SPREADS = 6;
    private const double LEAST_STEP_FRAMES = 32;
    private const int MOST_STEPS = 1;

    // A line is believed once its standard error is at most this, each quarter's own slope lies within
    // this many of that quarter's errors of it (or within the share, or the least drift that matters),
    // and so for this long.
    private const double MOST_ERROR_PPM = 5;
    private const int PARTS = 4;
    private const double PART_ERRORS = 4;
    private const double PART_SHARE = 0.25;
    private const double HOLD_SECONDS = 5;

    // The slope stands this many of its standard errors clear of one, and clear of what one clock's lead
    // wanders over a minute through a sound server (some fifteen frames). Twenty parts per million move
    // a minute's recording by 1.2 ms.
    private const double ERRORS = 6;
    private const double LEAST_PPM = 20;

    // Callbacks through a sound server read the drift off even when believed (31 ppm against a sound
    // that drifted 21, at 1024-frame buffers): a drift is taken from them only at twice the most.
    private const double LEAST_CALLBACK_PPM = 40;

    // The standard deviation of a normal spread is this many times its median absolute deviation.
    private const double MAD_TO_SIGMA = 1.4826;

    private readonly double _rate = Math.Max(1, sampleRate);
    private readonly double[] _x = new double[POINTS];
    private readonly double[] _y = new double[POINTS];
    private readonly double[] _orderedX = new double[POINTS];
    private readonly double[] _lead = new double[POINTS];
    private readonly double[] _changes = new double[POINTS];
    private readonly double[] _deviations = new double[POINTS];
    private double _since = double.NaN;
    private double _lastSample = double.NaN;
    private double _heldSince = double.NaN;
    private bool _fromServer;
    private double _firstSeconds;
    private double _firstOutput;
    private double _firstInput;
    private int _count;
    private int _next;

    /// <summary>The microphone's rate against the output's, less one, in parts per million, as last believed; null before a line was.</summary>
    public double? Ppm { get; private set; }

    /// <summary>True once the two devices' clocks were told apart; it holds until a device changes.</summary>
    public bool TwoClocks { get; private set; }

    /// <summary>The microphone's frames per output frame: exactly 1 unless <see cref="TwoClocks"/>, then the last believed line's.</summary>
    public double Ratio { get; private set; } = 1;

    /// <summary>Starts again, for another device on either side, or positions from another source.</summary>
    public void Reset()
    {
        _since = double.NaN;
        _lastSample = double.NaN;
        _heldSince = double.NaN;
        _count = _next = 0;
        Ppm = null;
        TwoClocks = false;
        Ratio = 1;
    }

    /// <summary>
    /// Where both devices' counters stood, each at its own moment, as the sound server reported them or
    /// else as the lines along the callbacks place them; positions from the other source start again.
    /// </summary>
    public void Observe(DevicePosition output, DevicePosition input, bool fromServer)
    {
        if (fromServer != _fromServer)
        {
            Reset();
            _fromServer = fromServer;
        }

        var seconds = output.Seconds;
        if (double.IsNaN(_since))
        {
            _since = seconds;
        }

        if (seconds - _since < SETTLING_SECONDS || (!double.IsNaN(_lastSample) && seconds - _lastSample < SAMPLE_SECONDS))
        {
            return;
        }

        // The microphone's counter at the output's moment: the moments lie a block apart at most, over
        // which the rates' difference moves it by far less than a frame.
        var inputFrames = input.Frames + ((seconds - input.Seconds) * _rate);
        if (double.IsNaN(_lastSample))
        {
            _firstSeconds = seconds;
            _firstOutput = output.Frames;
            _firstInput = inputFrames;
        }

        // Counted from the first point, so they hold small numbers; y is the microphone's lead over x.
        _lastSample = seconds;
        var x = output.Frames - _firstOutput;
        _x[_next] = x;
        _y[_next] = inputFrames - _firstInput - x;
        _next = (_next + 1) % POINTS;
        _count = Math.Min(POINTS, _count + 1);
        if (seconds - _firstSeconds >= LEAST_SECONDS)
        {
            Judge(seconds);
        }
    }

    private void Judge(double seconds)
    {
        var steps = Unstep();
        var (slope, error) = Line(_orderedX.AsSpan(0, _count), _lead.AsSpan(0, _count));
        if ((steps > MOST_STEPS && !_fromServer) || !(error * 1e6 <= MOST_ERROR_PPM) || !PartsAgree(slope))
        {
            _heldSince = double.NaN;
            return;
        }

        if (double.IsNaN(_heldSince))
        {
            _heldSince = seconds;
        }

        if (seconds - _heldSince < HOLD_SECONDS)
        {
            return;
        }

        var limit = DeviceClock.MAX_RATE_ERROR * 2;
        slope = Math.Clamp(slope, -limit, limit);
        Ppm = slope * 1e6;
        TwoClocks |= Math.Abs(slope) * 1e6 > (_fromServer ? LEAST_PPM : LEAST_CALLBACK_PPM) && Math.Abs(slope) > ERRORS * error;
        Ratio = TwoClocks ? 1 + slope : 1;
    }

    // Oldest first into the ordered arrays: the output's frames, and the lead with each step replaced
    // by the lead's usual change. Returns how many steps there were.
    private int Unstep()
    {
        var first = (_next - _count + POINTS) % POINTS;
        var changes = _changes.AsSpan(0, _count - 1);
        for (var i = 1; i < _count; i++)
        {
            changes[i - 1] = _y[(first + i) % POINTS] - _y[(first + i - 1) % POINTS];
        }

        var deviations = _deviations.AsSpan(0, changes.Length);
        changes.CopyTo(deviations);
        var usual = Median(deviations);
        for (var i = 0; i < changes.Length; i++)
        {
            deviations[i] = Math.Abs(changes[i] - usual);
        }

        var step = Math.Max(LEAST_STEP_FRAMES, STEP_SPREADS * MAD_TO_SIGMA * Median(deviations));
        var steps = 0;
        double lead = 0;
        for (var i = 0; i < _count; i++)
        {
            if (i > 0)
            {
                var change = changes[i - 1];
                var isStep = Math.Abs(change - usual) > step;
                steps += isStep ? 1 : 0;
                lead += isStep ? usual : change;
            }

            _orderedX[i] = _x[(first + i) % POINTS];
            _lead[i] = lead;
        }

        return steps;
    }

    // Each quarter of the points, fitted on its own, runs along the whole line.
    private bool PartsAgree(double slope)
    {
        var size = _count / PARTS;
        for (var part = 0; part < PARTS; part++)
        {
            var (own, error) = Line(_orderedX.AsSpan(part * size, size), _lead.AsSpan(part * size, size));
            var allowed = Math.Max(PART_ERRORS * error, Math.Max(LEAST_PPM / 1e6, PART_SHARE * Math.Abs(slope)));
            if (!(Math.Abs(own - slope) <= allowed))
            {
                return false;
            }
        }

        return true;
    }

    // The least-squares line's slope and its standard error; NaN for fewer than three points or none apart.
    private static (double Slope, double Error) Line(ReadOnlySpan<double> x, ReadOnlySpan<double> y)
    {
        double sumX = 0, sumY = 0, sumXX = 0, sumXY = 0, sumYY = 0;
        for (var i = 0; i < x.Length; i++)
        {
            sumX += x[i];
            sumY += y[i];
            sumXX += x[i] * x[i];
            sumXY += x[i] * y[i];
            sumYY += y[i] * y[i];
        }

        var n = (double)x.Length;
        var spreadX = sumXX - (sumX * sumX / n);
        if (n < 3 || spreadX <= 0)
        {
            return (double.NaN, double.NaN);
        }

        var covariance = sumXY - (sumX * sumY / n);
        var slope = covariance / spreadX;
        var residual = Math.Max(0, sumYY - (sumY * sumY / n) - (slope * covariance));
        return (slope, Math.Sqrt(residual / (n - 2) / spreadX));
    }

    private static double Median(Span<double> values)
    {
        values.Sort();
        var half = values.Length / 2;
        return (values.Length % 2) == 1 ? values[half] : (values[half - 1] + values[half]) / 2;
    }
}
