namespace Kelvara.Engine;

/// <summary>
/// Main thread: the microphone's rate against the output's, from where the early-edge lines of the two
/// devices stand at the same moments. The microphone's frames are fitted against the output's over
/// minutes, so the edges' wander of a few frames, and the steps of a block a sound server's delivery
/// takes, weigh less the longer both run. Two devices are on two clocks only once the fit tells them
/// apart beyond its own noise; until then, and on one clock for good, the ratio is exactly one.
/// </summary>
internal sealed class ClockDrift
{
    private const double SAMPLE_SECONDS = 0.5;

    // An edge line runs at the nominal rate until it has learnt the device's, and then lags a slower
    // device by up to a window: the points of the first seconds would bend the fit.
    private const double SETTLING_SECONDS = 6;

    // Older points weigh less, for clocks whose ratio changes as they warm.
    private const double FORGET_SECONDS = 300;

    // The fit says nothing before its points span this long.
    private const double LEAST_SECONDS = 10;

    // Two clocks differ by more than both this and this many of the fit's standard errors; one clock's
    // fit never strays that far. Ten parts per million move a minute's recording by 0.6 ms.
    private const double LEAST_PPM = 10;
    private const double ERRORS = 6;

    private double _since = double.NaN;
    private double _lastSample = double.NaN;
    private double _firstSeconds;
    private double _firstOutput;
    private double _firstInput;
    private double _weight;
    private double _sumX;
    private double _sumY;
    private double _sumXX;
    private double _sumXY;
    private double _sumYY;
    private double _spanFrames;

    /// <summary>The microphone's rate against the output's, less one, in parts per million; null before the fit spans enough.</summary>
    public double? Ppm { get; private set; }

    /// <summary>True once the fit told the two devices' clocks apart; it holds until a device changes.</summary>
    public bool TwoClocks { get; private set; }

    /// <summary>The microphone's frames per output frame: exactly 1 unless <see cref="TwoClocks"/>.</summary>
    public double Ratio { get; private set; } = 1;

    /// <summary>Starts again, for another device on either side.</summary>
    public void Reset()
    {
        _since = double.NaN;
        _lastSample = double.NaN;
        _weight = _sumX = _sumY = _sumXX = _sumXY = _sumYY = 0;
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

        var keep = double.IsNaN(_lastSample) ? 1 : Math.Exp(-(seconds - _lastSample) / FORGET_SECONDS);
        _lastSample = seconds;

        // Counted from the first point, so the sums hold small numbers; y is the microphone's lead over x.
        var x = outputFrames - _firstOutput;
        var y = inputFrames - _firstInput - x;
        _weight = (_weight * keep) + 1;
        _sumX = (_sumX * keep) + x;
        _sumY = (_sumY * keep) + y;
        _sumXX = (_sumXX * keep) + (x * x);
        _sumXY = (_sumXY * keep) + (x * y);
        _sumYY = (_sumYY * keep) + (y * y);
        _spanFrames = x;
        Fit(seconds);
    }

    private void Fit(double seconds)
    {
        var spread = _sumXX - (_sumX * _sumX / _weight);
        if (seconds - _firstSeconds < LEAST_SECONDS || spread <= 0 || _weight < 3 || _spanFrames <= 0)
        {
            return;
        }

        var slope = (_sumXY - (_sumX * _sumY / _weight)) / spread;
        var residual = _sumYY - (_sumY * _sumY / _weight) - (slope * (_sumXY - (_sumX * _sumY / _weight)));
        var error = Math.Sqrt(Math.Max(0, residual) / (_weight - 2) / spread);
        var limit = DeviceClock.MAX_RATE_ERROR * 2;
        slope = Math.Clamp(slope, -limit, limit);
        Ppm = slope * 1e6;
        TwoClocks |= Math.Abs(slope) * 1e6 > LEAST_PPM && Math.Abs(slope) > ERRORS * error;
        Ratio = TwoClocks ? 1 + slope : 1;
    }
}
