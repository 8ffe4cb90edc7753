namespace Kelvara.Engine;

/// <summary>
/// Main thread: the microphone's rate against the output's, from where the early-edge lines of the two
/// devices stand at the same moments over the last minutes. The rate is the median of the slopes between
/// every two of those points from four to sixteen seconds apart: few of them straddle any one moment, so
/// a step of a block that a sound server's delivery takes for good moves it little, where it would bend
/// a line fitted through all the points. Two devices are on two clocks only once that median stands
/// clear of the slopes' own spread and is more than a drift that matters; until then, and on one clock
/// for good, the ratio is exactly one.
/// </summary>
internal sealed class ClockDrift
{
    private const double SAMPLE_SECONDS = 0.5;

    // Two minutes of points: the ratio follows clocks that change as they warm.
    private const int POINTS = 240;

    // Points closer than this are left unpaired: their slope is mostly the edges' wander. Points further
    // apart are left unpaired too, so that a step lies between few of the pairs.
    private const int LEAST_APART = 8;
    private const int MOST_APART = 32;

    // An edge line runs at the nominal rate until it has learnt the device's, and then lags a slower
    // device by up to a window: the points of the first seconds would bend the rate.
    private const double SETTLING_SECONDS = 5;

    // The points must span this long before they tell anything.
    private const double LEAST_SECONDS = 10;

    // The median stands this many of its standard errors clear of one. Ten parts per million move a
    // minute's recording by 0.6 ms.
    private const double ERRORS = 6;
    private const double LEAST_PPM = 10;

    // The standard deviation of a normal spread is this many times its median absolute deviation, and
    // a median's standard error this many times a mean's.
    private const double MAD_TO_SIGMA = 1.4826;
    private const double MEDIAN_TO_MEAN = 1.2533;

    private readonly double[] _x = new double[POINTS];
    private readonly double[] _y = new double[POINTS];
    private readonly double[] _slopes = new double[POINTS * (MOST_APART - LEAST_APART + 1)];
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
        // Oldest first, so that points some places apart lie some seconds apart.
        var first = (_next - _count + POINTS) % POINTS;
        var pairs = 0;
        for (var i = 0; i < _count; i++)
        {
            var a = (first + i) % POINTS;
            for (var j = i + LEAST_APART; j < Math.Min(_count, i + MOST_APART + 1); j++)
            {
                var b = (first + j) % POINTS;
                var dx = _x[b] - _x[a];
                if (dx > 0)
                {
                    _slopes[pairs++] = (_y[b] - _y[a]) / dx;
                }
            }
        }

        if (pairs == 0)
        {
            return;
        }

        var slopes = _slopes.AsSpan(0, pairs);
        var median = Median(slopes);
        for (var i = 0; i < pairs; i++)
        {
            slopes[i] = Math.Abs(slopes[i] - median);
        }

        // The pairs share their points: the median is as sure as the points' count makes it, not the pairs'.
        var error = MAD_TO_SIGMA * Median(slopes) * MEDIAN_TO_MEAN / Math.Sqrt(_count);
        var limit = DeviceClock.MAX_RATE_ERROR * 2;
        median = Math.Clamp(median, -limit, limit);
        Ppm = median * 1e6;
        TwoClocks |= Math.Abs(median) * 1e6 > LEAST_PPM && Math.Abs(median) > ERRORS * error;
        Ratio = TwoClocks ? 1 + median : 1;
    }

    private static double Median(Span<double> values)
    {
        values.Sort();
        var half = values.Length / 2;
        return (values.Length % 2) == 1 ? values[half] : (values[half - 1] + values[half]) / 2;
    }
}
