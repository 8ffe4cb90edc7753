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

    /// <summary>The default recording device, likewise.</summary>
    IAudioInputDevice? OpenInput(int bufferFrames, out string failure);
}
