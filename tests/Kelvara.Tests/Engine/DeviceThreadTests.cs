/*
 * Checks that slow or hanging device work leaves the main thread free, with the test's own thread
 * playing the main thread. RecordingSource notes the thread of each open and close and can block a
 * close, while HangingDriverSource blocks an open and sends its driver steps back through the
 * engine. A test moves a ManualClock, calls BeginFrame to let the engine act, and uses
 * SettleDevices to wait for the device thread. Event queues then show the order: frames must have
 * run before the blocked call was let go.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

/// <summary>Devices close and open on the engine's device thread: a driver that hangs there holds up no frame.</summary>
public sealed class DeviceThreadTests
{
    /// <summary>
    /// These names choose the moment at which the open hangs, and also appear in the test's name
    /// and its failure text.
    /// </summary>
    private const string AT_START = "at the start";
    private const string AFTER_A_BUFFER_STEP = "after a buffer step";
    private const string IN_THE_RETRY_AFTER_A_LOSS = "in the retry after a loss";
    private const int BLOCK = 256;

    // Only breaks a deadlock, should the main thread wait for the driver after all; never reached otherwise.
    private static readonly TimeSpan _deadlockBreak = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_lost_output_is_closed_and_its_replacement_opened_off_the_main_thread()
    {
        var source = new RecordingSource();
        var clock = new ManualClock();
        using var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, new MemoryLog());
        engine.Attach(source);
        // Reads the first output straight after Attach, which relies on the start having waited
        // for that open to finish.
        var first = source.Outputs.Single();

        first.Lose(reported: true);
        clock.Advance(0.1);
        engine.BeginFrame();
        Assert.True(engine.SettleDevices(_deadlockBreak));
        // The first settle finishes the close. Only a later frame, once the retry's wait has
        // passed on the clock, asks for the new open, hence a second advance, frame and settle.
        clock.Advance(4);
        engine.BeginFrame();
        Assert.True(engine.SettleDevices(_deadlockBreak));

        Assert.Equal(2, source.Outputs.Count);
        Assert.Contains("close headless output", source.Calls.Select(call => call.What));
        // The test is synchronous and stays on one thread, so its thread id stands for the main
        // thread in every comparison, for opens at the start as well as for the later close.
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
        // Set only after Attach, so it acts on the lost output's close. It holds the device thread
        // until the test sets the event, then records that the close went on.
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
        // While the close hangs, the status still names only the microphone, which this source
        // never provides. The lost output joins it once the close has finished and has been
        // settled.
        Assert.Equal("No microphone", engine.StatusMessage);
        // The event must be set before settling, or the settle would wait for a close that cannot
        // end.
        driver.Set();
        Assert.True(engine.SettleDevices(_deadlockBreak));

        // The queue keeps its order, so "ten frames ran" in front proves that the frames went by
        // while the close was still blocked.
        Assert.Equal(["ten frames ran", "closed"], events);
        Assert.Equal("No sound output, no microphone", engine.StatusMessage);
        Assert.Contains(log.Lines, line => line.StartsWith("No sound output (headless output went away)", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three moments at which an output is opened: the first attach, the reopening at a
    /// larger buffer, and the retry after a loss. Each has to keep frames running while the open
    /// hangs, and end with a working output.
    /// </summary>
    [Theory]
    [InlineData(AT_START)]
    [InlineData(AFTER_A_BUFFER_STEP)]
    [InlineData(IN_THE_RETRY_AFTER_A_LOSS)]
    public void An_open_that_hangs_in_the_driver_holds_up_no_frame_and_its_driver_starts_on_the_main_thread(string when)
    {
        var clock = new ManualClock();
        var devices = new HeadlessAudioDevices(1);
        using var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, new MemoryLog());
        using var driver = new ManualResetEventSlim();
        // For the start case the hang must be set before Attach, since that call makes the first
        // open.
        var source = new HangingDriverSource(devices, engine, driver) { Hangs = when == AT_START };

        // The start waits a while for its first opens, then goes on without them.
        engine.Attach(source);
        if (when != AT_START)
        {
            // Past the first seconds, in which a new device's dropouts move no buffer.
            Run(engine, clock, devices, 3.5, settle: true);
            source.Hangs = true;
            if (when == AFTER_A_BUFFER_STEP)
            {
                // Three dropouts, two seconds apart, bring about the step to a larger buffer.
                // These runs don't settle, because the open they cause is the one meant to hang.
                for (var i = 0; i < 3; i++)
                {
                    devices.Output!.Drop(2000);
                    Run(engine, clock, devices, 2, settle: false);
                }
            }
            else
            {
                devices.Output!.Lose(reported: true);
                // Four seconds take the clock past the wait before a retry. The output is still
                // there to be had, so the retry reaches the driver instead of failing.
                Run(engine, clock, devices, 4, settle: false);
            }
        }

        // The open reaches the driver once a frame has started the driver on the main thread.
        var deadline = Stopwatch.StartNew();
        while (!source.Events.Contains("hung"))
        {
            Assert.True(deadline.Elapsed < _deadlockBreak, $"no open reached the driver {when}");
            Run(engine, clock, devices, 0.02, settle: false);
        }

        // Runs ten blocks' worth of time while the open is blocked; a main thread waiting on the
        // driver would let "opened" into the queue ahead of the test's own event.
        Run(engine, clock, devices, 10 * (double)BLOCK / AudioRig.RATE, settle: false);
        source.Events.Enqueue("ten frames ran");
        driver.Set();
        Assert.True(engine.SettleDevices(_deadlockBreak));

        Assert.Equal(["hung", "ten frames ran", "opened"], source.Events);
        // A check over an empty queue passes, so this makes sure that some driver step ran before
        // their threads are compared.
        Assert.NotEmpty(source.DriverThreads);
        Assert.All(source.DriverThreads, thread => Assert.Equal(Environment.CurrentManagedThreadId, thread));
        Assert.Equal(HeadlessAudioDevices.DEFAULT_OUTPUT, engine.OutputDescription);
        Assert.DoesNotContain("No sound output", engine.StatusMessage, StringComparison.Ordinal);
        // Only the step doubles the buffer, from 256 to 512; the start and the retry open at 256.
        Assert.Equal(when == AFTER_A_BUFFER_STEP ? 2 * BLOCK : BLOCK, engine.BufferFrames);
    }

    /// <summary>
    /// Follows a driver step that is asked for after the engine has ended. The engine has no using
    /// here, because Dispose is part of what is tested and must come while the open still hangs.
    /// </summary>
    [Fact]
    public void Only_the_device_thread_waits_for_the_main_thread_and_a_wait_left_at_the_end_is_refused()
    {
        var clock = new ManualClock();
        var devices = new HeadlessAudioDevices(1);
        var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, new MemoryLog());
        using var driver = new ManualResetEventSlim();
        var source = new HangingDriverSource(devices, engine, driver);
        // The caller is the test's own thread, not the device thread, so the request is refused at
        // once with an exception.
        Assert.Throws<InvalidOperationException>(() => engine.OnMainThread(static () => { }));
        engine.Attach(source);

        // An open that hangs past the end, then would stop its driver: no frame is left to run that.
        devices.HasOutput = false;
        source.Hangs = true;
        engine.ReopenDevices(BLOCK);
        var deadline = Stopwatch.StartNew();
        while (!source.Events.Contains("hung"))
        {
            Assert.True(deadline.Elapsed < _deadlockBreak, "no open reached the driver");
            Run(engine, clock, devices, 0.02, settle: false);
        }

        // Counted while the open hangs, after its first driver step. The step that stops the
        // driver comes later and must not add to this.
        var steps = source.DriverThreads.Count;
        engine.Dispose();
        driver.Set();
        // The open goes on by itself after Dispose has returned, so the test polls until the
        // refusal has been recorded.
        Assert.True(SpinWait.SpinUntil(() => source.Events.Contains("ended"), _deadlockBreak), $"the open's last step was not refused: {string.Join(", ", source.Events)}");
        Assert.Equal(["hung", "opened", "ended"], source.Events);
        // An unchanged count shows that the refused step did not run on some other thread either.
        Assert.Equal(steps, source.DriverThreads.Count);
    }

    [Fact]
    public void A_device_whose_open_lands_while_the_engine_ends_is_closed_not_started()
    {
        var clock = new ManualClock();
        var devices = new HeadlessAudioDevices(1);
        var engine = new AudioEngine(AudioRig.RATE, 1, () => clock.Now, new MemoryLog());
        using var driver = new ManualResetEventSlim();
        engine.Attach(new HangingDriverSource(devices, engine, driver));
        // Kept so the test can tell that a second device really was opened; without it, the checks
        // below could pass on the first one.
        var first = devices.Output;

        // No frame runs the new open's driver step: the end's wait does, and the open lands in it.
        engine.ReopenDevices(2 * BLOCK);
        engine.Dispose();

        var reopened = devices.Output!;
        Assert.NotSame(first, reopened);
        // A started device would pull blocks from the mixer. Asking the reopened one for a block
        // and finding RenderedFrames unchanged shows it is not connected.
        var rendered = engine.Mixer.RenderedFrames;
        reopened.Render(BLOCK);
        Assert.Equal(rendered, engine.Mixer.RenderedFrames);
        Assert.Equal("", engine.OutputDescription);
    }

    // Frames of a block each for the given seconds, the open output playing each block first; settled
    // after each frame only while no open is to hang.
    private static void Run(AudioEngine engine, ManualClock clock, HeadlessAudioDevices devices, double seconds, bool settle)
    {
        // At least one frame runs for any positive time, even one shorter than a block. The clock
        // moves before the devices play, so a block is rendered at the time it is due.
        for (var end = clock.Now + seconds; clock.Now < end;)
        {
            clock.Advance((double)BLOCK / AudioRig.RATE);
            // Either device may be absent while it is closed or its open hangs, and is then passed
            // over.
            devices.Microphone?.Capture(BLOCK);
            devices.Output?.Render(BLOCK);
            engine.BeginFrame();
            if (settle)
            {
                Assert.True(engine.SettleDevices(_deadlockBreak), "the device thread does not answer");
            }
        }
    }

    /// <summary>Headless devices whose opens and closes say on which thread they ran.</summary>
    private sealed class RecordingSource : IAudioDeviceSource
    {
        /// <summary>
        /// Filled from the device thread and read by the test, hence a concurrent queue.
        /// </summary>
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

            // The engine gets a wrapper that reports its close, while the test keeps the bare
            // device in Outputs to lose it directly.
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

            /// <summary>
            /// Records the close before running OnClose, so a close that then blocks is already in
            /// Calls, and disposes the real device last.
            /// </summary>
            public void Dispose()
            {
                source.Record("close " + device.Description);
                source.OnClose();
                device.Dispose();
            }
        }
    }
}
