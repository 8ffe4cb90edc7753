namespace Kelvara.Engine;

/// <summary>Stands in for a missing output: a background thread that pulls the mixer on the engine's clock and discards the sound.</summary>
internal sealed class NullOutputDevice(int sampleRate, int channels) : IAudioOutputDevice
{
    private const int BLOCK_FRAMES = 256;

    // A stall longer than this (a suspended machine, a debugger) is skipped, not caught up in a burst;
    // it is long enough that the mixer's clock counts the skipped frames as lost at once.
    private const double SKIP_SECONDS = 0.25;

    private readonly ManualResetEventSlim _stop = new();
    private Thread? _thread;

    public string Description => "null output (silent, clock-driven)";
    public int BufferFrames => BLOCK_FRAMES;
    public double LatencySeconds => 0;
    public bool IsLost => false;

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
        var start = mixer.SecondsNow;
        long rendered = 0;
        while (true)
        {
            var due = (long)((mixer.SecondsNow - start) * sampleRate);

            // A short stall is caught up as a device catches up after a late wake-up.
            if (due - rendered > SKIP_SECONDS * sampleRate)
            {
                rendered = due - BLOCK_FRAMES;
            }

            // Each block asked for when it starts to play, at that time: this device's clock is the engine's.
            while (rendered <= due)
            {
                mixer.Render(block, start + ((double)rendered / sampleRate));
                rendered += BLOCK_FRAMES;
            }

            var untilNext = (rendered - due) * 1000.0 / sampleRate;
            if (_stop.Wait(Math.Max(1, (int)Math.Ceiling(untilNext))))
            {
                return;
            }
        }
    }
}
