using System.Numerics;

namespace Kelvara.Platform.Reverb;

/// <summary>A delay line on a power-of-two ring, sized once for its longest delay.</summary>
internal sealed class DelayLine
{
    private readonly float[] _buffer;
    private readonly int _mask;
    private int _next;

    public DelayLine(int longestDelay)
    {
        _buffer = new float[BitOperations.RoundUpToPowerOf2((uint)longestDelay + 1)];
        _mask = _buffer.Length - 1;
    }

    /// <summary>The sample written <paramref name="delay"/> writes ago (1 is the last one).</summary>
    public float Read(int delay) => _buffer[(_next - delay) & _mask];

    public void Write(float x)
    {
        _buffer[_next & _mask] = x;
        _next++;
    }

    public void Write(ReadOnlySpan<float> block)
    {
        var start = _next & _mask;
        var first = Math.Min(block.Length, _buffer.Length - start);
        block[..first].CopyTo(_buffer.AsSpan(start));
        block[first..].CopyTo(_buffer);
        _next += block.Length;
    }

    /// <summary>
    /// The block that ended <paramref name="delay"/> writes ago: <c>output[i]</c> is
    /// <c>Read(output.Length - i + delay)</c>.
    /// </summary>
    public void CopyTo(Span<float> output, int delay)
    {
        var (start, first) = Segment(output.Length, delay);
        _buffer.AsSpan(start, first).CopyTo(output);
        _buffer.AsSpan(0, output.Length - first).CopyTo(output[first..]);
    }

    /// <summary>Adds <paramref name="weight"/> × the block <see cref="CopyTo"/> would give.</summary>
    public void AddTo(Span<float> output, int delay, float weight)
    {
        var (start, first) = Segment(output.Length, delay);
        BlockMath.MultiplyAdd(_buffer.AsSpan(start, first), weight, output);
        BlockMath.MultiplyAdd(_buffer.AsSpan(0, output.Length - first), weight, output[first..]);
    }

    public void Clear() => Array.Clear(_buffer);

    // Where the block starts on the ring, and how much of it lies before the ring wraps.
    private (int Start, int First) Segment(int length, int delay)
    {
        var start = (_next - length - delay) & _mask;
        return (start, Math.Min(length, _buffer.Length - start));
    }
}
