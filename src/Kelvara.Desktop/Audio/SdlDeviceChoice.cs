using Kelvara.Engine;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// The playback and recording devices SDL lists, by name, and the ones chosen to open; a chosen
/// device that is not listed opens the default, and the fall-back is told.
/// </summary>
internal sealed unsafe class SdlDeviceChoice : IAudioDeviceChoice
{
    private volatile bool _outputReplaced;
    private volatile bool _inputReplaced;

    public string Driver => SDL_GetCurrentAudioDriver() ?? "";

    // JACK and the PulseAudio streams last, for Kelvara's own engines: their tabs list these drivers too, so a start on one has a way back.
    public IReadOnlyList<string> Drivers { get; } = [.. ListDrivers(), AudioBackendChoice.JACK, AudioBackendChoice.PULSE];

    public string PreferencesPrefix => "";

    public bool ServerSetsBuffer => false;

    public string ChosenOutput { get; set; } = "";

    public string ChosenInput { get; set; } = "";

    public bool IsOutputReplaced => _outputReplaced;

    public bool IsInputReplaced => _inputReplaced;

    public IReadOnlyList<string> ListOutputs() => Names(recording: false).Select(static d => d.Name).ToArray();

    public IReadOnlyList<string> ListInputs() => Names(recording: true).Select(static d => d.Name).ToArray();

    // SDL opens a device for good: another one is another stream.
    public bool Apply() => false;

    public void Follow()
    {
    }

    /// <summary>The device to open for playback: the chosen one while SDL lists it, the default otherwise.</summary>
    public SDL_AudioDeviceID Output()
    {
        var id = Resolve(recording: false, ChosenOutput);
        _outputReplaced = id is null;
        return id ?? SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
    }

    /// <summary>The device to open for recording, likewise.</summary>
    public SDL_AudioDeviceID Input()
    {
        var id = Resolve(recording: true, ChosenInput);
        _inputReplaced = id is null;
        return id ?? SDL_AUDIO_DEVICE_DEFAULT_RECORDING;
    }

    // The default device for no choice; null for a chosen device that is not listed.
    private static SDL_AudioDeviceID? Resolve(bool recording, string chosen)
    {
        if (chosen.Length == 0)
        {
            return recording ? SDL_AUDIO_DEVICE_DEFAULT_RECORDING : SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        }

        foreach (var (id, name) in Names(recording))
        {
            if (name == chosen)
            {
                return id;
            }
        }

        return null;
    }

    private static List<(SDL_AudioDeviceID Id, string Name)> Names(bool recording)
    {
        int count;
        var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
        var found = new List<(SDL_AudioDeviceID, string)>();
        for (var i = 0; ids != null && i < count; i++)
        {
            if (SDL_GetAudioDeviceName(ids[i]) is { Length: > 0 } name && !found.Exists(d => d.Item2 == name))
            {
                found.Add((ids[i], name));
            }
        }

        SDL_free(ids);
        return found;
    }

    /// <summary>SDL's drivers for users, without its JACK driver: JACK runs as Kelvara's own engine, named "jack" too.</summary>
    public static string[] ListDrivers()
    {
        var drivers = new List<string>();
        for (var i = 0; i < SDL_GetNumAudioDrivers(); i++)
        {
            if (SDL_GetAudioDriver(i) is { } driver && !SdlAudioSettings.DeveloperDrivers.Contains(driver) && driver != AudioBackendChoice.JACK)
            {
                drivers.Add(driver);
            }
        }

        return [.. drivers];
    }
}
