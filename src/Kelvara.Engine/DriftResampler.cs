using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kelvara.Engine;

/// <summary>
/// Capture thread: carries a microphone's frames over to the output's clock, as a sound server does
/// between two cards. Each output frame is read between the input frames it falls among through a
/// windowed sinc (band-limited, its phase interpolated from a table), so the step between output frames
/// may be any fraction near one and change from block to block. Until the first step other than one it
/// copies its input exactly, frame for frame; from then on it holds half its filter back, which is the
/// latency the frames take to come through. It allocates nothing.
/// </summary>
internal sealed class DriftResampler
{
    /// <summary>Filter taps: half of them lie on either side of the frame read.</summary>
    internal const int TAPS = 32;

    /// <summary>Input frames taken at a time: the most that <see cref="Produce"/> may be given.</summary>
    internal const int CHUNK_FRAMES = 1024;

    /// <summary>The room a chunk's output needs, for steps down to <see cref="LEAST_STEP"/>.</summary>
    internal const int OUTPUT_FRAMES = (int)(CHUNK_FRAMES / LEAST_STEP) + 2;

    /// <summary>The least and the most input frames per output frame it is asked for.</summary>
    internal const double LEAST_STEP = 0.99;
    internal const double MOST_STEP = 1.01;

    private const int HALF = TAPS / 2;
    private const int PHASES = 256;

    // What the filter passes: 0.45 of the rate (21.6 kHz at 48 kHz), with a Kaiser window's stop band.
    private const double CUTOFF = 0.9;
    private const double KAISER_BETA = 8.0;

    private const int HISTORY_FRAMES = TAPS + 8;

    // One row of taps per phase from 0 to 1 inclusive, so the phase between two rows interpolates.
    private static readonly float[] _table = BuildTable();

    // Taken when made, on the main thread: the table is built then, not at the audio thread's first read.
    private readonly float[] _taps = _table;
    private readonly float[] _history = new float[HISTORY_FRAMES + CHUNK_FRAMES];
    private long _start;
    private int _count;
    private double _position;
    private bool _engaged;

    /// <summary>True once a step other than one was asked for: from then on frames are read between frames.</summary>
    public bool IsEngaged => _engaged;

    /// <summary>The input frame, counted since the last reset and fractional, that the next output frame reads.</summary>
    public double Position => _position;

    /// <summary>Starts again as a copy, for a device whose frames say nothing of the last one's.</summary>
    [AudioThread]
    public void Reset()
    {
        Array.Clear(_history);
        _start = -HISTORY_FRAMES;
        _count = HISTORY_FRAMES;
        _position = 0;
        _engaged = false;
    }

    /// <summary>
    /// Takes the first channel of up to <see cref="CHUNK_FRAMES"/> interleaved frames and writes the output
    /// frames they complete, each <paramref name="step"/> input frames after the last; returns how many.
    /// </summary>
    [AudioThread]
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Produce(ReadOnlySpan<float> interleaved, int channels, double step, Span<float> output)
    {
        var frames = Math.Min(CHUNK_FRAMES, interleaved.Length / channels);
        Keep();
        var next = _count;
        for (var i = 0; i < frames; i++)
        {
            _history[next + i] = interleaved[i * channels];
        }

        _count += frames;
        _engaged |= step != 1;
        if (!_engaged)
        {
            _history.AsSpan(next, frames).CopyTo(output);
            _position += frames;
            return frames;
        }

        step = Math.Clamp(step, LEAST_STEP, MOST_STEP);
        var written = 0;
        var end = _start + _count - HALF;
        while (_position < end && written < output.Length)
        {
            output[written++] = Read(_position);
            _position += step;
        }

        return written;
    }

    /// <summary>How many output frames the given input frames will complete at the step (give or take one).</summary>
    [AudioThread]
    public long Completes(long frames, double step)
    {
        if (!_engaged && step == 1)
        {
            return frames;
        }

        var end = _start + _count + frames - HALF;
        return Math.Max(0, (long)Math.Ceiling((end - _position) / Math.Clamp(step, LEAST_STEP, MOST_STEP)));
    }

    /// <summary>
    /// Passes over input frames the device lost: the output frames that would have read them, at the
    /// step, are left to the caller as silence; returns how many input frames that passes.
    /// </summary>
    [AudioThread]
    public long Skip(long outputFrames, double step)
    {
        var frames = _engaged ? (long)Math.Round(outputFrames * step) : outputFrames;
        _position += _engaged ? outputFrames * step : outputFrames;
        Array.Clear(_history);
        _start += _count + frames - HISTORY_FRAMES;
        _count = HISTORY_FRAMES;
        return frames;
    }

    // Moves the frames the filter still reads to the front, so that a chunk fits after them.
    private void Keep()
    {
        var from = Math.Min((long)Math.Floor(_position) - HALF - 1, _start + _count);
        var drop = (int)Math.Clamp(from - _start, 0, _count);
        if (_count - drop > HISTORY_FRAMES)
        {
            drop = _count - HISTORY_FRAMES;
        }

        if (drop > 0)
        {
            _history.AsSpan(drop, _count - drop).CopyTo(_history);
            _start += drop;
            _count -= drop;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Read(double position)
    {
        var whole = (long)Math.Floor(position);
        var phase = (position - whole) * PHASES;
        var row = Math.Min((int)phase, PHASES - 1);
        var weight = (float)(phase - row);
        var frames = _history.AsSpan((int)(whole - _start) - HALF + 1, TAPS);
        var lower = _taps.AsSpan(row * TAPS, TAPS);
        var upper = _taps.AsSpan((row + 1) * TAPS, TAPS);
        var a = Dot(lower, frames);
        var b = Dot(upper, frames);
        return a + ((b - a) * weight);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(ReadOnlySpan<float> taps, ReadOnlySpan<float> frames)
    {
        var sum = Vector<float>.Zero;
        var i = 0;
        for (; i <= TAPS - Vector<float>.Count; i += Vector<float>.Count)
        {
            sum += new Vector<float>(taps[i..]) * new Vector<float>(frames[i..]);
        }

        var total = Vector.Sum(sum);
        for (; i < TAPS; i++)
        {
            total += taps[i] * frames[i];
        }

        return total;
    }

    // Row p reads a frame p / PHASES past a whole one: tap k weighs the input frame k - HALF + 1 after that
    // whole one. Each row sums to one, so silence stays silent and a constant stays constant.
    private static float[] BuildTable()
    {
        var table = new float[(PHASES + 1) * TAPS];
        var norm = BesselI0(KAISER_BETA);
        for (var p = 0; p <= PHASES; p++)
        {
            var fraction = (double)p / PHASES;
            var sum = 0.0;
            for (var k = 0; k < TAPS; k++)
            {
                var x = k - HALF + 1 - fraction;
                var sinc = x == 0 ? 1 : Math.Sin(Math.PI * CUTOFF * x) / (Math.PI * CUTOFF * x);
                var r = x / HALF;
                var window = Math.Abs(r) >= 1 ? 0 : BesselI0(KAISER_BETA * Math.Sqrt(1 - (r * r))) / norm;
                var tap = CUTOFF * sinc * window;
                table[(p * TAPS) + k] = (float)tap;
                sum += tap;
            }

            for (var k = 0; k < TAPS; k++)
            {
                table[(p * TAPS) + k] = (float)(table[(p * TAPS) + k] / sum);
            }
        }

        return table;
    }

    private static double BesselI0(double x)
    {
        var sum = 1.0;
        var term = 1.0;
        for (var k = 1; k < 40; k++)
        {
            term *= x / (2 * k);
            sum += term * term;
        }

        return sum;
    }
}
