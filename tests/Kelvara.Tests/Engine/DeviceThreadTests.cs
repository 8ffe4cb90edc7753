using System.Collections.Concurrent;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

/// <summary>Devices close and open on the engine's device thread: a driver that hangs there holds up no frame.</summary>
public sealed class DeviceThreadTests
{
    // Only breaks a deadlock, should the main thread wait for the driver after all; never reached otherwise.
    private static readonly TimeSpan _deadlockBreak = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_lost_output_is_closed_and_its_replacement_opened_off_the_main_thread()
    {
        var source = new RecordingSource();
        var clock = new ManualClock();
        using var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, new MemoryLog());
        engine.Attach(source);
        var first = source.Outputs.Single();

        first.Lose(reported: true);
        clock.Advance(0.1);
        engine.BeginFrame();
        Assert.True(engine.SettleDevices(_deadlockBreak));
        clock.Advance(4);
        engine.BeginFrame();
        Assert.True(engine.SettleDevices(_deadlockBreak));

        Assert.Equal(2, source.Outputs.Count);
        Assert.Contains("close headless output", source.Calls.Select(call => call.What));
        Assert.All(source.Calls, call => Assert.NotEqual(Environment.CurrentManagedThreadId, call.Thread));
    }

    [Fact]
    public void A_close_that_hangs_in_the_driver_holds_up_no_frame()
    {
        var source = new RecordingSource();
        var clock = new ManualClock();
        var log = new MemoryLog();
        using var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, log);
        engine.Attach(source);
        var events = new ConcurrentQueue<string>();
        using var driver = new ManualResetEventSlim();
        source.OnClose = () =>
        {
            driver.Wait(_deadlockBreak);
            events.Enqueue("closed");
        };

        source.Outputs.Single().Lose(reported: true);
        for (var frame = 0; frame < 10; frame++)
        {
            clock.Advance(0.02);
            engine.BeginFrame();
        }

        events.Enqueue("ten frames ran");
        Assert.Equal("No microphone", engine.StatusMessage);
        driver.Set();
        Assert.True(engine.SettleDevices(_deadlockBreak));

        Assert.Equal(["ten frames ran", "closed"], events);
        Assert.Equal("No sound output, no microphone", engine.StatusMessage);
        Assert.Contains(log.Lines, line => line.StartsWith("No sound output (headless output went away)", StringComparison.Ordinal));
    }

    /// <summary>Headless devices whose opens and closes say on which thread they ran.</summary>
    private sealed class RecordingSource : IAudioDeviceSource
    {
        public ConcurrentQueue<(string What, int Thread)> Calls { get; } = new();
        public List<HeadlessAudioDevice> Outputs { get; } = [];
        public Action OnClose { get; set; } = static () => { };
        public int DefaultBufferFrames => 256;

        public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
        {
            Record("open output");
            failure = "";
            var device = new HeadlessAudioDevice(1, bufferFrames);
            lock (Outputs)
            {
                Outputs.Add(device);
            }

            return new Closing(device, this);
        }

        public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
        {
            Record("open input");
            failure = "no microphone here";
            return null;
        }

        public void Record(string what) => Calls.Enqueue((what, Environment.CurrentManagedThreadId));

        private sealed class Closing(HeadlessAudioDevice device, RecordingSource source) : IAudioOutputDevice
        {
            public string Description => device.Description;
            public int BufferFrames => device.BufferFrames;
            public double LatencySeconds => device.LatencySeconds;
            public bool IsLost => device.IsLost;

            public void Start(SoftwareMixer mixer) => device.Start(mixer);

            public void Dispose()
            {
                source.Record("close " + device.Description);
                source.OnClose();
                device.Dispose();
            }
        }
    }
}
