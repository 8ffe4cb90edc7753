using Kelvara.Engine;

namespace Kelvara.Audio;

/// <summary>
/// The metronome's selectable click sounds and the calibration click, synthesised at start-up: one
/// channel, short, faded out, without DC, normalised to <see cref="PEAK"/>. Noise is seeded, so every
/// start makes the same sounds.
/// </summary>
public static class ClickSounds
{
    public const int DEFAULT_SAMPLE_RATE = 48000;

    /// <summary>Rates below this cannot hold the hi-hat's band.</summary>
    public const int MINIMUM_SAMPLE_RATE = 16000;

    public const float PEAK = 0.9f;

    // Long enough that the end never clicks, short enough to keep the decay's character.
    private const double FADE_SECONDS = 0.005;

    /// <summary>
    /// The click sounds in the order the settings screen lists them (two columns, so an even count);
    /// each clip's name is the sound's name.
    /// </summary>
    public static SampleClip[] CreateMetronomeSounds(int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        CheckRate(sampleRate);
        return
        [
            WoodBlock(sampleRate),
            Claves(sampleRate),
            RimShot(sampleRate),
            Cowbell(sampleRate),
            HiHat(sampleRate),
            Kick(sampleRate),
            HighBeep(sampleRate),
            LowBeep(sampleRate),
        ];
    }

    /// <summary>
    /// A sharp broadband click of a few milliseconds, its peak within the first millisecond, so that a
    /// round trip can be timed from its onset.
    /// </summary>
    public static SampleClip CreateCalibrationClick(int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        CheckRate(sampleRate);
        var x = Noise(Frames(0.004, sampleRate), 0xC0FFEEu);
        Shape(x, sampleRate, t => Math.Exp(-t / 0.0003));
        return Finish("Calibration click", x, sampleRate, 0.001);
    }

    private static SampleClip WoodBlock(int rate)
    {
        var x = new float[Frames(0.07, rate)];
        AddTone(x, rate, 1050, 1.0, 0.014);
        AddTone(x, rate, 2450, 0.35, 0.006);
        AddTone(x, rate, 3900, 0.12, 0.003);
        var strike = Noise(x.Length, 0x1234567u);
        BandPass(strike, rate, 2000, 1.0);
        Shape(strike, rate, t => Math.Exp(-t / 0.0008));
        Mix(x, strike, 0.6f);
        return Finish("Wood block", x, rate, FADE_SECONDS);
    }

    private static SampleClip Claves(int rate)
    {
        var x = new float[Frames(0.06, rate)];
        AddTone(x, rate, 2500, 1.0, 0.018);
        AddTone(x, rate, 6700, 0.08, 0.004);
        return Finish("Claves", x, rate, FADE_SECONDS);
    }

    private static SampleClip RimShot(int rate)
    {
        var x = Noise(Frames(0.05, rate), 0x2468ACEu);
        BandPass(x, rate, 4800, 0.9);
        Shape(x, rate, t => Math.Exp(-t / 0.005));
        AddTone(x, rate, 1700, 0.25, 0.006);
        return Finish("Rim shot", x, rate, FADE_SECONDS);
    }

    private static SampleClip Cowbell(int rate)
    {
        // Two detuned square waves through a band-pass, the classic drum-machine bell.
        var x = new float[Frames(0.11, rate)];
        AddSquare(x, rate, 562, 1.0);
        AddSquare(x, rate, 845, 1.0);
        BandPass(x, rate, 800, 1.5);
        Shape(x, rate, t => (0.6 * Math.Exp(-t / 0.008)) + (0.4 * Math.Exp(-t / 0.05)));
        return Finish("Cowbell", x, rate, FADE_SECONDS);
    }

    private static SampleClip HiHat(int rate)
    {
        // Six inharmonic square waves and some noise, only their highest partials kept: metallic.
        var x = Noise(Frames(0.06, rate), 0x13579BDu);
        foreach (var frequency in (ReadOnlySpan<double>)[205.3, 304.4, 369.6, 522.7, 540.0, 800.0])
        {
            AddSquare(x, rate, frequency, 0.5);
        }

        HighPass(x, rate, 7000, 0.7);
        HighPass(x, rate, 7000, 0.7);
        Shape(x, rate, t => Math.Exp(-t / 0.012));
        return Finish("Hi-hat", x, rate, FADE_SECONDS);
    }

    private static SampleClip Kick(int rate)
    {
        // A sine whose pitch falls fast from 160 Hz to 50 Hz, and the beater's tick, which is what
        // laptop speakers can play of it.
        var x = new float[Frames(0.11, rate)];
        var phase = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / rate;
            phase += 2 * Math.PI * (50 + (110 * Math.Exp(-t / 0.025))) / rate;
            x[i] = (float)(Math.Sin(phase) * Math.Exp(-t / 0.045));
        }

        var beater = Noise(x.Length, 0x5EED5u);
        BandPass(beater, rate, 3000, 1.2);
        Shape(beater, rate, t => Math.Exp(-t / 0.0015));
        Mix(x, beater, 2f);
        return Finish("Kick", x, rate, FADE_SECONDS);
    }

    private static SampleClip HighBeep(int rate) => Beep("High beep", rate, 1760, 0.06);

    private static SampleClip LowBeep(int rate) => Beep("Low beep", rate, 440, 0.08);

    private static SampleClip Beep(string name, int rate, double frequency, double seconds)
    {
        var x = new float[Frames(seconds, rate)];
        AddTone(x, rate, frequency, 1.0, double.PositiveInfinity);

        // A 1 ms attack keeps the onset exact without a spectral splash; the release is gentle.
        const double ATTACK = 0.001, RELEASE = 0.02;
        Shape(x, rate, t => Math.Min(Math.Min(1, t / ATTACK), Math.Max(0, (seconds - t) / RELEASE)));
        return Finish(name, x, rate, FADE_SECONDS);
    }

    private static void CheckRate(int sampleRate)
    {
        if (sampleRate < MINIMUM_SAMPLE_RATE)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"click sounds need a sample rate of at least {MINIMUM_SAMPLE_RATE} Hz");
        }
    }

    private static int Frames(double seconds, int rate) => (int)Math.Round(seconds * rate);

    /// <summary>Adds a sine decaying with time constant <paramref name="tau"/> seconds.</summary>
    private static void AddTone(float[] x, int rate, double frequency, double amplitude, double tau)
    {
        for (var i = 0; i < x.Length; i++)
        {
            var t = (double)i / rate;
            x[i] += (float)(amplitude * Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-t / tau));
        }
    }

    private static void AddSquare(float[] x, int rate, double frequency, double amplitude)
    {
        for (var i = 0; i < x.Length; i++)
        {
            x[i] += (float)(amplitude * Math.Sign(Math.Sin(2 * Math.PI * frequency * i / rate)));
        }
    }

    /// <summary>White noise in [-1, 1] from a xorshift generator, the same for the same seed on every runtime.</summary>
    private static float[] Noise(int length, uint seed)
    {
        var x = new float[length];
        var state = seed;
        for (var i = 0; i < length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            x[i] = (state / (float)uint.MaxValue * 2f) - 1f;
        }

        return x;
    }

    private static void Shape(float[] x, int rate, Func<double, double> gain)
    {
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= (float)gain((double)i / rate);
        }
    }

    private static void Mix(float[] into, float[] from, float gain)
    {
        for (var i = 0; i < into.Length; i++)
        {
            into[i] += gain * from[i];
        }
    }

    private static void BandPass(float[] x, int rate, double frequency, double q)
    {
        var alpha = Math.Sin(2 * Math.PI * frequency / rate) / (2 * q);
        var cos = Math.Cos(2 * Math.PI * frequency / rate);
        Biquad(x, alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static void HighPass(float[] x, int rate, double frequency, double q)
    {
        var alpha = Math.Sin(2 * Math.PI * frequency / rate) / (2 * q);
        var cos = Math.Cos(2 * Math.PI * frequency / rate);
        Biquad(x, (1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>A direct-form-I biquad (the audio cookbook's coefficients), in place.</summary>
    private static void Biquad(float[] x, double b0, double b1, double b2, double a0, double a1, double a2)
    {
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (var i = 0; i < x.Length; i++)
        {
            double input = x[i];
            var y = ((b0 * input) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2)) / a0;
            x2 = x1;
            x1 = input;
            y2 = y1;
            y1 = y;
            x[i] = (float)y;
        }
    }

    /// <summary>Fades the end to exactly zero, removes DC, normalises to <see cref="PEAK"/>.</summary>
    private static SampleClip Finish(string name, float[] x, int rate, double fadeSeconds)
    {
        var window = new double[x.Length];
        var fade = Math.Min(x.Length, Frames(fadeSeconds, rate));
        for (var i = 0; i < x.Length; i++)
        {
            var intoFade = i - (x.Length - fade) + 1;
            window[i] = intoFade <= 0 ? 1 : 0.5 * (1 + Math.Cos(Math.PI * intoFade / fade));
        }

        // The offset is taken out in the window's shape, so the faded end stays exactly silent.
        double sum = 0, windowSum = 0;
        for (var i = 0; i < x.Length; i++)
        {
            sum += x[i] * window[i];
            windowSum += window[i];
        }

        var offset = sum / windowSum;
        var peak = 0.0;
        for (var i = 0; i < x.Length; i++)
        {
            var value = window[i] * (x[i] - offset);
            x[i] = (float)value;
            peak = Math.Max(peak, Math.Abs(value));
        }

        var gain = (float)(PEAK / peak);
        for (var i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }

        var clip = new SampleClip(name, x.Length, 1, rate);
        clip.SetData(x, 0);
        return clip;
    }
}
