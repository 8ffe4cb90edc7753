using Kelvara.Engine;

namespace Kelvara.Testing;

/// <summary>Default devices for the engine to open and open again: headless ones, present or missing as the test says.</summary>
public sealed class HeadlessAudioDevices(int channels) : IAudioDeviceSource
{
    public int DefaultBufferFrames { get; set; } = 256;

    /// <summary>Whether opening the default output, and the default microphone, succeeds.</summary>
    public bool HasOutput { get; set; } = true;

    public bool HasInput { get; set; } = true;

    /// <summary>The last output and microphone opened.</summary>
    public HeadlessAudioDevice? Output { get; private set; }

    public HeadlessMicrophone? Microphone { get; private set; }

    /// <summary>The buffer sizes the engine asked for, output and input, in order.</summary>
    public List<int> Requests { get; } = [];

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasOutput ? "" : "no headless output";
        Output = HasOutput ? new HeadlessAudioDevice(channels, bufferFrames) : null;
        return Output;
    }

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasInput ? "" : "no headless microphone";
        Microphone = HasInput ? new HeadlessMicrophone(bufferFrames) : null;
        return Microphone;
    }
}
