using System.Diagnostics;

namespace Kelvara.Platform.Audio;

/// <summary>Stands in for a missing output: a background thread that pulls the mixer in real time and discards the sound.</summary>
internal sealed class NullOutputDevice(int sampleRate, int channels) : IAudioOutputDevice
{
    private const int BLOCK_FRAMES = 256;

    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;

    public string Description => "null output (silent, clock-driven)";

    public void Start(SoftwareMixer mixer)
    {
        _thread = new Thread(() => Run(mixer)) { IsBackground = true, Name = "Kelvara null audio output" };
        _thread.Start();
    }

    public void Dispose()
    {
        _stop.Set();
        if (_thread is null || _thread.Join(TimeSpan.FromSeconds(2)))
        {
            _stop.Dispose();
        }
    }

    private void Run(SoftwareMixer mixer)
    {
        var block = new float[BLOCK_FRAMES * channels];
        var clock = Stopwatch.StartNew();
        long rendered = 0;
        while (true)
        {
            var due = (long)(clock.Elapsed.TotalSeconds * sampleRate);

            // After a stall (a suspended machine, a debugger) skip ahead rather than render a burst.
            if (due - rendered > sampleRate / 4)
            {
                rendered = due - BLOCK_FRAMES;
            }

            while (rendered + BLOCK_FRAMES <= due)
            {
                mixer.Render(block);
                rendered += BLOCK_FRAMES;
            }

            var untilNext = (rendered + BLOCK_FRAMES - due) * 1000.0 / sampleRate;
            if (_stop.Wait(Math.Max(1, (int)Math.Ceiling(untilNext))))
            {
                return;
            }
        }
    }
}
