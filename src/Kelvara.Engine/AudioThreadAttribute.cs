namespace Kelvara.Engine;

/// <summary>
/// Marks code that runs in a device callback, on the audio thread: it allocates nothing, takes no lock,
/// waits for nothing, does no I/O and does not log. The build refuses the APIs that would
/// (BannedSymbols.Engine.txt), the allocation tests measure it, and in Debug builds the main thread's
/// entry points refuse to be called from it (<see cref="ThreadSafety"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Delegate, Inherited = false)]
public sealed class AudioThreadAttribute : Attribute
{
}
