namespace Kelvara.Engine;

/// <summary>
/// A device source that can list its devices and open chosen ones instead of the defaults. A chosen
/// device that is not there opens the default, and <see cref="Fallback"/> says so until the chosen one
/// opens again.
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

    /// <summary>What the last open did instead of the chosen devices (a gone device replaced by the default); empty when it opened them.</summary>
    string Fallback { get; }
}
