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
        foreach (var x in block)
        {
            Write(x);
        }
    }

    public void Clear() => Array.Clear(_buffer);
}
