using Kelvara.Engine;

namespace Kelvara.Desktop.Audio.Pulse;

/// <summary>
/// The sinks and sources the server lists, by description, and the ones chosen to open; a chosen
/// device that is not listed opens the server's default, and the fall-back is told.
/// </summary>
internal sealed class PulseDeviceChoice : IAudioDeviceChoice
{
    private volatile bool _outputReplaced;
    private volatile bool _inputReplaced;

    public string Driver => AudioBackendChoice.PULSE;

    /// <summary>Put before the preferences' keys: the server's devices are named otherwise than SDL's.</summary>
    public const string PREFERENCES_PREFIX = "Pulse";

    public IReadOnlyList<string> Drivers { get; } = [AudioBackendChoice.PULSE, .. SdlDeviceChoice.ListDrivers(), AudioBackendChoice.JACK];

    public string PreferencesPrefix => PREFERENCES_PREFIX;

    public bool ServerSetsBuffer => false;

    public string ChosenOutput { get; set; } = "";

    public string ChosenInput { get; set; } = "";

    public bool IsOutputReplaced => _outputReplaced;

    public bool IsInputReplaced => _inputReplaced;

    // A stream's device is fixed when it connects: a choice opens the streams again.
    public bool Apply() => false;

    // The server's new devices come back through the engine, as the source counts them.
    public void Follow()
    {
    }

    public IReadOnlyList<string> ListOutputs() => Descriptions(sources: false);

    public IReadOnlyList<string> ListInputs() => Descriptions(sources: true);

    /// <summary>Device thread: the sink to open, by its name; null for the server's default.</summary>
    public string? Output()
    {
        var name = Resolve(sources: false, ChosenOutput);
        _outputReplaced = ChosenOutput.Length > 0 && name is null;
        return name;
    }

    /// <summary>Device thread: the source to open, likewise.</summary>
    public string? Input()
    {
        var name = Resolve(sources: true, ChosenInput);
        _inputReplaced = ChosenInput.Length > 0 && name is null;
        return name;
    }

    private static string[] Descriptions(bool sources) => [.. PulseDeviceList.Read(sources).Select(static d => d.Description).Distinct()];

    private static string? Resolve(bool sources, string chosen)
        => chosen.Length == 0 ? null : PulseDeviceList.Read(sources).FirstOrDefault(d => d.Description == chosen).Name;
}
