namespace Kelvara.Platform;

/// <summary>
/// The audio half of the platform: one software mixer for every voice, the microphone ring, the
/// output-mix taps, and the devices that drive them. Main-thread reads of positions refer to the
/// frame stamp taken by <see cref="BeginFrame"/>; writes are stamped with it too.
/// </summary>
public sealed class AudioEngine : IDisposable
{
    public AudioEngine(int outputSampleRate, int outputChannels, Func<double> secondsNow, ILog log)
    {
        throw new NotImplementedException();
    }

    public int OutputSampleRate { get; }
    public int OutputChannels { get; }
    public SoftwareMixer Mixer => throw new NotImplementedException();
    public MicCapture Microphone => throw new NotImplementedException();

    /// <summary>What the menu bar's status line should say about the devices; empty when all is well.</summary>
    public string StatusMessage => throw new NotImplementedException();

    /// <summary>The main thread's "now" in output frames, taken at the start of the frame.</summary>
    public long FrameStamp => throw new NotImplementedException();

    /// <summary>A new voice with its own reverb filter, stopped, without a clip.</summary>
    public AudioVoice CreateVoice() => throw new NotImplementedException();

    public void AddOutputTap(OutputMixTap tap) => throw new NotImplementedException();

    public void RemoveOutputTap(OutputMixTap tap) => throw new NotImplementedException();

    /// <summary>Takes the frame stamp for the main thread's reads and writes of this frame.</summary>
    public void BeginFrame() => throw new NotImplementedException();

    /// <summary>Plays through the device, or, when there is none, through a clock-driven null device.</summary>
    public void UseOutput(IAudioOutputDevice? device, string failure = "") => throw new NotImplementedException();

    /// <summary>Captures from the device, or, when there is none, keeps the ring silent.</summary>
    public void UseInput(IAudioInputDevice? device, string failure = "") => throw new NotImplementedException();

    public void Dispose() => throw new NotImplementedException();
}
