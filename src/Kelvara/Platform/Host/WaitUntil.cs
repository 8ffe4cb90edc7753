namespace Kelvara.Platform.Host;

/// <summary>Yielded by a deferred task to wait until a condition holds; checked once per frame. Reusable.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
