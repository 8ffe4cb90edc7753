namespace Kelvara.Engine;

/// <summary>
/// Where the engine opens the default devices, at start and again when one was lost. The opens run on the
/// engine's device thread; what only the main thread may call goes through <see cref="AudioEngine.OnMainThread"/>.
/// </summary>
public interface IAudioDeviceSource
{
    /// <summary>The device buffer to start with, in frames.</summary>
    int DefaultBufferFrames { get; }

    /// <summary>The default playback device, started, with buffers of about the given frames; null and a reason when there is none.</summary>
    IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure);

    /// <summary>
    /// How many devices the system reported new so far, for a source that counts them (read every frame):
    /// a change tells that a device gone may be back, as <see cref="AudioEngine.DevicesChanged"/> does.
    /// </summary>
    int DevicesAdded => 0;

    /// <summary>The default recording device, likewise.</summary>
    IAudioInputDevice? OpenInput(int bufferFrames, out string failure);
}
