namespace Kelvara.Engine;

/// <summary>
/// Main thread: the microphone's rate against the output's, from where the early-edge lines of the two
/// devices stand at the same moments over the last minute: a line fitted through the microphone's
/// lead over the output, once the steps are taken out of it. A sound server may come to deliver a
/// device's blocks a block later or earlier for good, which moves no frame heard but steps the lead
/// within half a second by far more than its wander does; such a step would bend the line, so it counts
/// as the lead's usual change instead. Two devices are on two clocks only once the line's slope stands
/// clear of its own noise and is more than a drift that matters; until then, and on one clock for good,
/// the ratio is exactly one.
/// </summary>
internal sealed class ClockDrift
{
    private const double SAMPLE_SECONDS = 0.5;

    // A minute of points: the ratio follows clocks that change as they warm, or a sound server's that
    // change with what its streams ask.
    private const int POINTS = 120;

    // An edge line runs at the nominal rate until it has learnt the device's, and then lags a slower
    // device by up to a window: the points of the first seconds would bend the rate.
    private const double SETTLING_SECONDS = 5;

    // The points must span this long before they tell anything.
    private const double LEAST_SECONDS = 10;

    // A change of the lead between two points this many of the changes' spreads off their median, and
    // this many frames, is a step.
    private const double STEP_SPREADS = 6;
    private const double LEAST_STEP_FRAMES = 32;

    // The slope stands this many of its standard errors clear of one, and clear of what one clock's lead
    // wanders over a minute through a sound server (some fifteen frames). Twenty parts per million move
    // a minute's recording by 1.2 ms.
    private const double ERRORS = 6;
    private const double LEAST_PPM = 20;

    // The standard deviation of a normal spread is this many times its median absolute deviation.
    private const double MAD_TO_SIGMA = 1.4826;

    private readonly double[] _x = new double[POINTS];
    private readonly double[] _y = new double[POINTS];
    private readonly double[] _lead = new double[POINTS];
    private readonly double[] _changes = new double[POINTS];
    private double _since = double.NaN;
    private double _lastSample = double.NaN;
    private double _firstSeconds;
    private double _firstOutput;
    private double _firstInput;
    private int _count;
    private int _next;

    /// <summary>The microphone's rate against the output's, less one, in parts per million; null before the points span enough.</summary>
    public double? Ppm { get; private set; }

    /// <summary>True once the two devices' clocks were told apart; it holds until a device changes.</summary>
    public bool TwoClocks { get; private set; }

    /// <summary>The microphone's frames per output frame: exactly 1 unless <see cref="TwoClocks"/>.</summary>
    public double Ratio { get; private set; } = 1;

    /// <summary>Starts again, for another device on either side.</summary>
    public void Reset()
    {
        _since = double.NaN;
        _lastSample = double.NaN;
        _count = _next = 0;
        Ppm = null;
        TwoClocks = false;
        Ratio = 1;
    }

    /// <summary>Where both lines stand at the given time, in each device's own frames.</summary>
    public void Observe(double seconds, double outputFrames, double inputFrames)
    {
        if (double.IsNaN(_since))
        {
            _since = seconds;
        }

        if (seconds - _since < SETTLING_SECONDS || (!double.IsNaN(_lastSample) && seconds - _lastSample < SAMPLE_SECONDS))
        {
            return;
        }

        if (double.IsNaN(_lastSample))
        {
            _firstSeconds = seconds;
            _firstOutput = outputFrames;
            _firstInput = inputFrames;
        }

        // Counted from the first point, so they hold small numbers; y is the microphone's lead over x.
        _lastSample = seconds;
        var x = outputFrames - _firstOutput;
        _x[_next] = x;
        _y[_next] = inputFrames - _firstInput - x;
        _next = (_next + 1) % POINTS;
        _count = Math.Min(POINTS, _count + 1);
        if (seconds - _firstSeconds >= LEAST_SECONDS)
        {
            Fit();
        }
    }

    private void Fit()
    {
        // Oldest first: the lead's changes from point to point, and their usual size.
        var first = (_next - _count + POINTS) % POINTS;
        var changes = _changes.AsSpan(0, _count - 1);
        for (var i = 1; i < _count; i++)
        {
            changes[i - 1] = _y[(first + i) % POINTS] - _y[(first + i - 1) % POINTS];
        }

        changes.CopyTo(_lead);
        var usual = Median(_lead.AsSpan(0, changes.Length));
        for (var i = 0; i < changes.Length; i++)
        {
            _lead[i] = Math.Abs(changes[i] - usual);
        }

        var spread = MAD_TO_SIGMA * Median(_lead.AsSpan(0, changes.Length));
        var step = Math.Max(LEAST_STEP_FRAMES, STEP_SPREADS * spread);

        // The lead again with each step replaced by the usual change, and a line through it.
        double sumX = 0, sumY = 0, sumXX = 0, sumXY = 0, sumYY = 0, lead = 0;
        for (var i = 0; i < _count; i++)
        {
            if (i > 0)
            {
                var change = changes[i - 1];
                lead += Math.Abs(change - usual) > step ? usual : change;
            }

            var x = _x[(first + i) % POINTS];
            sumX += x;
            sumY += lead;
            sumXX += x * x;
            sumXY += x * lead;
            sumYY += lead * lead;
        }

        var n = (double)_count;
        var spreadX = sumXX - (sumX * sumX / n);
        if (spreadX <= 0 || n < 3)
        {
            return;
        }

        var covariance = sumXY - (sumX * sumY / n);
        var slope = covariance / spreadX;
        var residual = Math.Max(0, sumYY - (sumY * sumY / n) - (slope * covariance));
        var error = Math.Sqrt(residual / (n - 2) / spreadX);
        var limit = DeviceClock.MAX_RATE_ERROR * 2;
        slope = Math.Clamp(slope, -limit, limit);
        Ppm = slope * 1e6;
        TwoClocks |= Math.Abs(slope) * 1e6 > LEAST_PPM && Math.Abs(slope) > ERRORS * error;
        Ratio = TwoClocks ? 1 + slope : 1;
    }

    private static double Median(Span<double> values)
    {
        values.Sort();
        var half = values.Length / 2;
        return (values.Length % 2) == 1 ? values[half] : (values[half - 1] + values[half]) / 2;
    }
}
