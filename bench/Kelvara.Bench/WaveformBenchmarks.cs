using BenchmarkDotNet.Attributes;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views;

namespace Kelvara.Bench;

/// <summary>A ten-minute clip (48 kHz mono) drawn at a full-HD track width, and the upload of the result.</summary>
[MemoryDiagnoser]
public class WaveformBenchmarks
{
    private const int SAMPLE_RATE = 48000;
    private const int WIDTH = 1080;
    private const int HEIGHT = 240;

    private readonly MemoryLog _log = new();
    private float[] _clip = [];
    private Waveform _waveform = null!;
    private RgbaImage _image = null!;
    private ColorF[] _pixels = [];

    [GlobalSetup]
    public void Setup()
    {
        _clip = MusicLike(10 * 60 * SAMPLE_RATE);
        _waveform = new Waveform(_log, startWorker: false);
        _waveform.GetWaveform(WIDTH, HEIGHT);
        _waveform.SetData(_clip);
        for (var pass = 0; pass < 4; pass++)
        {
            _waveform.RunPass();
        }

        // The upload works on what a pass made: read the drawn image back as float colours.
        var drawn = _waveform.GetWaveform(WIDTH, HEIGHT);
        _pixels = new ColorF[WIDTH * HEIGHT];
        for (var row = 0; row < HEIGHT; row++)
        {
            for (var x = 0; x < WIDTH; x++)
            {
                var at = ((((HEIGHT - 1 - row) * WIDTH) + x) * 4);
                _pixels[(row * WIDTH) + x] = new ColorF(drawn.Pixels[at] / 255f, drawn.Pixels[at + 1] / 255f, drawn.Pixels[at + 2] / 255f, drawn.Pixels[at + 3] / 255f);
            }
        }

        _image = new RgbaImage(WIDTH, HEIGHT);
    }

    [GlobalCleanup]
    public void Cleanup() => _waveform.Destroy();

    /// <summary>One worker pass: 1080 columns of the whole clip into a 1080 × 240 pixel array.</summary>
    [Benchmark]
    public void DrawingPass()
    {
        _waveform.SetData(_clip);
        _waveform.RunPass();
    }

    /// <summary>What the GUI thread does once per finished pass.</summary>
    [Benchmark]
    public void Upload()
    {
        _image.SetPixels(_pixels);
        _image.Apply();
    }

    // Notes of varying loudness, each decaying, over seeded noise: the envelope moves like music's.
    private static float[] MusicLike(int length)
    {
        var samples = new float[length];
        var state = 0x9E3779B9u;
        var note = SAMPLE_RATE / 4;
        var loudness = 0f;
        var phase = 0.0;
        for (var i = 0; i < length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            if (i % note == 0)
            {
                loudness = 0.2f + (0.8f * (state % 1000) / 1000f);
            }

            var decay = MathF.Exp(-3f * (i % note) / note);
            phase += 2 * Math.PI * 220 / SAMPLE_RATE;
            var noise = ((state & 0xFFFF) / 32768f) - 1f;
            samples[i] = loudness * decay * ((0.7f * MathF.Sin((float)phase)) + (0.3f * noise));
        }

        return samples;
    }
}
