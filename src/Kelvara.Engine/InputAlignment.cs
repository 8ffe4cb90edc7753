namespace Kelvara.Engine;

/// <summary>
/// Main thread: how many frames the microphone's counter stands ahead of the output's at the same
/// moment. Both counters count every frame, the lost ones too, so on one clock the offset holds for
/// good. What the devices' callbacks say of it wanders by a few frames, and a sound server can shift
/// when it delivers by most of a block, neither moving a frame heard earlier or later; so the offset
/// is taken from the callbacks only while the devices settle, and then held until a device changes.
/// </summary>
internal sealed class InputAlignment
{
    // Long enough for the devices' first bursts to pass, short enough to be over before anything is recorded.
    private const double SETTLING_SECONDS = 3.0;
    internal const double SETTLING_FOLLOW_SECONDS = 0.5;

    private double _since = double.NaN;
    private double _last;

    /// <summary>True once <see cref="Follow"/> was told the offset since the start or the last reset.</summary>
    public bool HasOffset => !double.IsNaN(_since);

    /// <summary>True once the offset is no longer taken from the callbacks but held.</summary>
    public bool IsHeld => HasOffset && _last - _since >= SETTLING_SECONDS;

    /// <summary>The microphone's frames ahead of the output's.</summary>
    public double Offset { get; private set; }

    /// <summary>Starts again, for another device on either side.</summary>
    public void Reset() => _since = double.NaN;

    /// <summary>What the devices' callbacks say the offset is at the given time.</summary>
    public void Follow(double said, double seconds)
    {
        if (double.IsNaN(_since))
        {
            _since = _last = seconds;
            Offset = said;
            return;
        }

        if (seconds - _since < SETTLING_SECONDS)
        {
            Offset += (said - Offset) * Math.Min(1, Math.Max(0, seconds - _last) / SETTLING_FOLLOW_SECONDS);
        }

        _last = seconds;
    }
}
