using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Engine;

/// <summary>
/// An engine that opens its devices from a headless source, on a virtual clock: the devices that are
/// open play and capture as time passes; a stand-in the engine fell back to runs on its own thread.
/// </summary>
internal sealed class AudioDeviceRig : IDisposable
{
    public const int RATE = AudioRig.RATE;
    public const int BLOCK = 256;

    // Long enough for a thread on a loaded machine; reached in a few milliseconds.
    private static readonly TimeSpan _standInWait = TimeSpan.FromSeconds(20);

    public AudioDeviceRig()
    {
        Engine = new AudioEngine(RATE, 1, () => Clock.Now, Log);
        Engine.Attach(Devices);
    }

    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public HeadlessAudioDevices Devices { get; } = new(1);
    public AudioEngine Engine { get; }

    /// <summary>Frames since start on the virtual clock.</summary>
    public long Now => (long)Math.Round(Clock.Now * RATE);

    /// <summary>Lets the given seconds pass block by block, a main-thread frame after each block.</summary>
    public void Run(double seconds)
    {
        for (var end = Now + (long)Math.Round(seconds * RATE); Now < end;)
        {
            Clock.Advance((double)BLOCK / RATE);
            Devices.Microphone?.Capture(BLOCK);
            Devices.Output?.Render(BLOCK);
            Engine.BeginFrame();
            Assert.True(Engine.SettleDevices(_standInWait), "the device thread does not answer");
            if (Engine.StatusMessage.Contains("No sound output", StringComparison.Ordinal))
            {
                // The stand-in renders on its own thread: wait until it has caught up with the clock.
                var due = Now - BLOCK;
                Assert.True(SpinWait.SpinUntil(() => Engine.Mixer.RenderedFrames >= due, _standInWait), "the null device does not keep up with the clock");
            }
        }
    }

    public void Dispose() => Engine.Dispose();
}
