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

    /// <summary>Put before the preferences' keys, so each backend keeps its own choice; empty for SDL's devices.</summary>
    string PreferencesPrefix { get; }

    /// <summary>The buffer is the sound server's (JACK's period): shown, not chosen here.</summary>
    bool ServerSetsBuffer { get; }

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

    /// <summary>
    /// Main thread: puts the chosen devices into effect on the devices open now, where the backend can
    /// (JACK connects its ports); false when the devices must be opened again for it.
    /// </summary>
    bool Apply();

    /// <summary>
    /// Main thread, once a frame: follows chosen devices going and coming back, where the backend hears
    /// of it itself (JACK's ports); SDL's come back through the engine's device events instead.
    /// </summary>
    void Follow();
}
