using BenchmarkDotNet.Attributes;
using Kelvara.Engine;
using Kelvara.Platform.Host;

namespace Kelvara.Bench;

/// <summary>
/// The mixer rendering six tracks and a metronome (four-second mono loops of noise, sines and clicks,
/// volume 0.5), or 1 to 96 such voices, to 48 kHz stereo in 256-frame device blocks, as the audio callback does. One operation
/// renders <see cref="AUDIO_SECONDS"/> of sound; the RTF column turns its time into CPU seconds per
/// second of audio. The signals match those of the OpenAL Soft baseline in /work/shared/bench.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MixerBenchmarkConfig))]
public class MixerBenchmarks
{
    public const double AUDIO_SECONDS = 2.0;
    private const int RATE = 48000;
    private const int CHANNELS = 2;
    private const int BLOCK_FRAMES = 256;
    private const int BLOCKS = (int)(AUDIO_SECONDS * RATE / BLOCK_FRAMES);
    private const int TRACKS = 6;
    private const int CLIP_SECONDS = 4;

    private static readonly string[] _presets = ["Bathroom", "Auditorium", "Concerthall", "Underwater", "Drugged", "Psychotic"];

    private readonly float[] _block = new float[BLOCK_FRAMES * CHANNELS];
    private readonly List<AudioVoice> _voices = [];
    private AudioEngine _engine = null!;

    public static IEnumerable<MixerCase> Cases => MixerCase.All;

    [ParamsSource(nameof(Cases))]
    public MixerCase Case { get; set; }

    private MixerWorkload Workload => Case.Workload;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new AudioEngine(RATE, CHANNELS, () => 0, new MemoryLog());
        _engine.BeginFrame();
        for (var index = 0; index < Case.Voices; index++)
        {
            var voice = _engine.CreateVoice();
            var samples = Signal(index % MixerCase.TRACKS_AND_METRONOME);
            voice.Clip = new SampleClip($"voice {index}", samples.Length, 1, RATE);
            voice.Clip.SetData(samples, 0);
            voice.Volume = 0.5f;
            voice.Loop = true;
            voice.Pitch = Workload == MixerWorkload.PitchHalf ? 0.5f : 1f;
            if (Workload == MixerWorkload.ReverbPerTrack && index < TRACKS)
            {
                if (!ReverbFilter.EnvironmentNames.Contains(_presets[index]))
                {
                    throw new InvalidOperationException($"The reverb has no preset \"{_presets[index]}\"; the benchmark would measure a dry mix.");
                }

                voice.Reverb.Preset = _presets[index];
            }

            voice.Play();
            _voices.Add(voice);
        }

        // A second of sound first: the voices' commands land and a silent mix fails here, not in the figures.
        var peak = 0f;
        for (var i = 0; i < RATE / BLOCK_FRAMES; i++)
        {
            _engine.Mixer.Render(_block);
            foreach (var sample in _block)
            {
                peak = Math.Max(peak, Math.Abs(sample));
            }
        }

        if (peak < 0.1f)
        {
            throw new InvalidOperationException($"The mixer renders silence (peak {peak}); the benchmark would measure nothing.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark]
    public float Render()
    {
        var mixer = _engine.Mixer;
        var block = _block.AsSpan();
        var turning = Workload == MixerWorkload.VolumeChanges;
        for (var i = 0; i < BLOCKS; i++)
        {
            if (turning)
            {
                // Every volume of a quarter step, 0.5 among them, reaches the mixer as a command.
                _engine.BeginFrame();
                _voices[i % _voices.Count].Volume = (i % 4) / 4f;
            }

            mixer.Render(block);
        }

        return block[0];
    }

    /// <summary>Tracks 0, 2, 4 white noise; 1, 3, 5 sines of whole cycles; the metronome a click every half second.</summary>
    private static float[] Signal(int index)
    {
        var samples = new float[CLIP_SECONDS * RATE];
        if (index == TRACKS)
        {
            for (var beat = 0; beat < samples.Length; beat += RATE / 2)
            {
                for (var i = 0; i < RATE / 50; i++)
                {
                    samples[beat + i] = 0.8f * MathF.Exp(-i / 150f) * MathF.Sin(2f * MathF.PI * 1500f * i / RATE);
                }
            }
        }
        else if (index % 2 == 0)
        {
            var random = new Random(0x12345 + (7919 * index));
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = 0.5f * ((float)random.NextDouble() * 2f - 1f);
            }
        }
        else
        {
            var frequency = 110.0 * (index + 1);
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = 0.5f * (float)Math.Sin(2 * Math.PI * frequency * i / RATE);
            }
        }

        return samples;
    }
}
