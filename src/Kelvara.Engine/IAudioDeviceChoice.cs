namespace Kelvara.Engine;

/// <summary>
/// A device source that can list its devices and open chosen ones instead of the defaults. A chosen
/// device that is not there opens the default, and says so until the chosen one opens again.
/// </summary>
public interface IAudioDeviceChoice
{
    /// <summary>The driver that runs, as the backend names it.</summary>
    string Driver { get; }

    /// <summary>The drivers that could run instead, from the next start.</summary>
    IReadOnlyList<string> Drivers { get; }

    /// <summary>The playback devices there now, by name.</summary>
    IReadOnlyList<string> ListOutputs();

    /// <summary>The recording devices there now, by name.</summary>
    IReadOnlyList<string> ListInputs();

    /// <summary>The playback device to open next, by name; empty for the system's default.</summary>
    string ChosenOutput { get; set; }

    /// <summary>The recording device to open next, by name; empty for the system's default.</summary>
    string ChosenInput { get; set; }

    /// <summary>The last output opened was the default, as the chosen one is not listed (gone).</summary>
    bool IsOutputReplaced { get; }

    /// <summary>The last microphone opened was the default, as the chosen one is not listed (gone).</summary>
    bool IsInputReplaced { get; }
}
