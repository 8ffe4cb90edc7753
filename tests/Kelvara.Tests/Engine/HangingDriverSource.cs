using System.Collections.Concurrent;
using Kelvara.Engine;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine;

/// <summary>
/// The headless devices opened as SDL's are: each output open starts its driver on the main thread
/// through the engine, opens the device where the engine called it (where the driver may hang until the
/// test lets it go), and when there is no output stops the driver again on the main thread.
/// </summary>
internal sealed class HangingDriverSource(HeadlessAudioDevices devices, AudioEngine engine, ManualResetEventSlim driver) : IAudioDeviceSource
{
    // Only breaks a deadlock, should something wait for the driver after all; never reached otherwise.
    private static readonly TimeSpan _deadlockBreak = TimeSpan.FromSeconds(20);

    /// <summary>When set, the next output opens wait in the driver until it is let go.</summary>
    public volatile bool Hangs;

    /// <summary>
    /// "hung" when an open began to wait in the driver, "opened" when the driver let it go, "ended" when a
    /// step was refused because the engine had ended; the test adds its own.
    /// </summary>
    public ConcurrentQueue<string> Events { get; } = new();

    /// <summary>The threads the driver's starts and stops ran on.</summary>
    public ConcurrentQueue<int> DriverThreads { get; } = new();

    public int DefaultBufferFrames => devices.DefaultBufferFrames;

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        OnMainThread();
        if (Hangs)
        {
            Events.Enqueue("hung");
            driver.Wait(_deadlockBreak);
            Events.Enqueue("opened");
        }

        if (!devices.HasOutput)
        {
            OnMainThread();
        }

        return devices.OpenOutput(bufferFrames, out failure);
    }

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure) => devices.OpenInput(bufferFrames, out failure);

    private void OnMainThread()
    {
        try
        {
            engine.OnMainThread(() => DriverThreads.Enqueue(Environment.CurrentManagedThreadId));
        }
        catch (OperationCanceledException)
        {
            Events.Enqueue("ended");
            throw;
        }
    }
}
