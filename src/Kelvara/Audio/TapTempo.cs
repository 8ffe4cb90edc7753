namespace Kelvara.Audio;

/// <summary>
/// Tempo from taps: from the fourth tap of a run on, the tempo is the run's mean interval between
/// taps, over its last eight. A pause longer than the slowest tempo's beat starts a new run.
/// </summary>
public sealed class TapTempo
{
    /// <summary>Taps before the tempo follows them.</summary>
    public const int TAPS_TO_SET = 4;

    private const int TAPS_KEPT = 8;

    private readonly double[] _taps = new double[TAPS_KEPT];
    private readonly float _slowestBpm;
    private readonly float _fastestBpm;
    private int _count;

    public TapTempo(float slowestBpm, float fastestBpm)
    {
        _slowestBpm = slowestBpm;
        _fastestBpm = fastestBpm;
    }

    /// <summary>Taps in the current run.</summary>
    public int Count => _count;

    /// <summary>When the last tap came, in seconds, or negative infinity before the first.</summary>
    public double LastTap => _count == 0 ? double.NegativeInfinity : _taps[(_count - 1) % TAPS_KEPT];

    /// <summary>A tap at the given time; the tempo it sets to one decimal, or null while the run is too short or off the range.</summary>
    public float? Tap(double seconds)
    {
        if (_count > 0 && (seconds - LastTap > 60 / _slowestBpm || seconds <= LastTap))
        {
            _count = 0;
        }

        _taps[_count % TAPS_KEPT] = seconds;
        _count++;
        if (_count < TAPS_TO_SET)
        {
            return null;
        }

        var kept = Math.Min(_count, TAPS_KEPT);
        var first = _taps[(_count - kept) % TAPS_KEPT];
        var bpm = MathF.Round((float)(60 * (kept - 1) / (seconds - first)), 1);
        return bpm >= _slowestBpm && bpm <= _fastestBpm ? bpm : null;
    }
}
