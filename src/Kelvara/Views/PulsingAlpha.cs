using System.Collections;

namespace Kelvara.Views;

/// <summary>
/// An alpha that pulses between two values while a condition holds and then rests at the upper one,
/// moving 0.2 per animation time of frame time.
/// </summary>
public sealed class PulsingAlpha
{
    private readonly float _low;
    private readonly float _high;

    public PulsingAlpha(float low, float high)
    {
        _low = low;
        _high = high;
        Value = high;
    }

    public float Value { get; private set; }

    public IEnumerator Pulse(RenderHelper renderHelper, Func<bool> whilst)
    {
        var clock = renderHelper.Host.Platform.Clock;
        float Rate() => clock.DeltaTime * 1000 / renderHelper.AnimationTimeMilliseconds * 0.2f;
        while (whilst())
        {
            while (Value > _low && whilst())
            {
                Value -= Rate();
                yield return null;
            }

            while (Value < _high && whilst())
            {
                Value += Rate();
                yield return null;
            }
        }

        Value = _high;
    }
}
