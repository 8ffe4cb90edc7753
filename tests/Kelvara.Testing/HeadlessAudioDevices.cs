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

    /// <summary>As JACK's choice is kept apart from SDL's, when the test says so.</summary>
    public string PreferencesPrefix { get; set; } = "";

    /// <summary>A server's own buffer, as JACK's period, when the test says so.</summary>
    public bool ServerSetsBuffer { get; set; }

    public string ChosenOutput { get; set; } = "";

    public string ChosenInput { get; set; } = "";

    public bool IsOutputReplaced { get; private set; }

    public bool IsInputReplaced { get; private set; }

    public IReadOnlyList<string> ListOutputs() => [.. OutputNames];

    public IReadOnlyList<string> ListInputs() => [.. InputNames];

    /// <summary>A choice takes effect on the devices open, as JACK connects its ports, instead of opening them again, when the test says so.</summary>
    public bool ConnectsInPlace { get; set; }

    public bool Apply()
    {
        if (!ConnectsInPlace)
        {
            return false;
        }

        (IsOutputReplaced, var output) = Resolve(ChosenOutput, OutputNames, DEFAULT_OUTPUT);
        (IsInputReplaced, var input) = Resolve(ChosenInput, InputNames, DEFAULT_INPUT);
        if (Output is { } open)
        {
            open.Description = output;
        }

        if (Microphone is { } microphone)
        {
            microphone.Description = input;
        }

        return true;
    }

    public void Follow()
    {
    }

    public IAudioOutputDevice? OpenOutput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasOutput ? "" : "no headless output";
        (IsOutputReplaced, var name) = Resolve(ChosenOutput, OutputNames, DEFAULT_OUTPUT);
        Output = HasOutput ? new HeadlessAudioDevice(channels, bufferFrames) { Description = name } : null;
        return Output;
    }

    public IAudioInputDevice? OpenInput(int bufferFrames, out string failure)
    {
        Requests.Add(bufferFrames);
        failure = HasInput ? "" : "no headless microphone";
        (IsInputReplaced, var name) = Resolve(ChosenInput, InputNames, DEFAULT_INPUT);
        Microphone = HasInput ? new HeadlessMicrophone(bufferFrames) { Description = name, Signal = Signal } : null;
        return Microphone;
    }

    // A chosen name not listed opens the default, and is said to be replaced.
    private static (bool Replaced, string Name) Resolve(string chosen, List<string> listed, string fallback)
    {
        var replaced = chosen.Length > 0 && !listed.Contains(chosen);
        return (replaced, chosen.Length > 0 && !replaced ? chosen : fallback);
    }
}
