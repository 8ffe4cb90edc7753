namespace Kelvara.Testing;

/// <summary>Code that must allocate nothing allocated; the message gives every measured window's bytes.</summary>
public sealed class AllocationProbeException : Exception
{
    public AllocationProbeException()
    {
    }

    public AllocationProbeException(string message)
        : base(message)
    {
    }

    public AllocationProbeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
