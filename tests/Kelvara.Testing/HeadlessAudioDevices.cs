using Kelvara.Engine;

namespace Kelvara.Testing;

/// <summary>
/// Devices for the engine to open and open again: headless ones, present or missing as the test says,
/// listed by the names the test gives; a chosen name that is not listed opens the default, as a
/// real backend does, and says so.
/// </summary>
public sealed class HeadlessAudioDevices(int channels) : IAudioDeviceSource, IAudioDeviceChoice
{
    public const string DEFAULT_OUTPUT = "headless output";
    public const string DEFAULT_INPUT = "headless microphone";

    public int DefaultBufferFrames { get; set; } = 256;

    /// <summary>Whether opening the default output, and the default microphone, succeeds.</summary>
    public bool HasOutput { get; set; } = true;

    public bool HasInput { get; set; } = true;

    /// <summary>The last output and microphone opened.</summary>
    public HeadlessAudioDevice? Output { get; private set; }

    public HeadlessMicrophone? Microphone { get; private set; }

    /// <summary>The buffer sizes the engine asked for, output and input, in order.</summary>
    public List<int> Requests { get; } = [];

    /// <summary>The devices listed besides the defaults.</summary>
    public List<string> OutputNames { get; } = [];

    public List<string> InputNames { get; } = [];

    /// <summary>What the microphones opened hear.</summary>
    public float[]? Signal { get; set; }

    public string Driver => "headless";

    public IReadOnlyList<string> Drivers { get; set; } = ["headless"];

    public string ChosenOutput { get; set; } = "";

    public string ChosenInput { get; set; } = "";

    public bool IsOutputReplaced { get; private set; }

    public bool IsInputReplaced { get; private set; }

    public IReadOnlyList<string> ListOutputs() => [.. OutputNames];

    public IReadOnlyList<string> ListInputs() => [.. InputNames];

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasOutput ? "" : "no headless output";
        IsOutputReplaced = ChosenOutput.Length > 0 && !OutputNames.Contains(ChosenOutput);
        var name = ChosenOutput.Length > 0 && !IsOutputReplaced ? ChosenOutput : DEFAULT_OUTPUT;
        Output = HasOutput ? new HeadlessAudioDevice(channels, bufferFrames) { Description = name } : null;
        return Output;
    }

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasInput ? "" : "no headless microphone";
        IsInputReplaced = ChosenInput.Length > 0 && !InputNames.Contains(ChosenInput);
        var name = ChosenInput.Length > 0 && !IsInputReplaced ? ChosenInput : DEFAULT_INPUT;
        Microphone = HasInput ? new HeadlessMicrophone(bufferFrames) { Description = name, Signal = Signal } : null;
        return Microphone;
    }
}
