namespace Kelvara.Platform.Host;

/// <summary>Yielded by a deferred task to wait for a number of seconds of frame time. Reusable.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
