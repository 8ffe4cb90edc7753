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
    private string _outputFallback = "";
    private string _inputFallback = "";

    public string Driver => SDL_GetCurrentAudioDriver() ?? "";

    public IReadOnlyList<string> Drivers { get; } = ListDrivers();

    public string ChosenOutput { get; set; } = "";

    public string ChosenInput { get; set; } = "";

    public string Fallback => string.Join("; ", new[] { _outputFallback, _inputFallback }.Where(static t => t.Length > 0));

    public IReadOnlyList<string> ListOutputs() => Names(recording: false).Select(static d => d.Name).ToArray();

    public IReadOnlyList<string> ListInputs() => Names(recording: true).Select(static d => d.Name).ToArray();

    /// <summary>The device to open for playback: the chosen one while SDL lists it, the default otherwise.</summary>
    public SDL_AudioDeviceID Output() => Resolve(recording: false, ChosenOutput, "Output", ref _outputFallback);

    /// <summary>The device to open for recording, likewise.</summary>
    public SDL_AudioDeviceID Input() => Resolve(recording: true, ChosenInput, "Microphone", ref _inputFallback);

    private static SDL_AudioDeviceID Resolve(bool recording, string chosen, string what, ref string fallback)
    {
        var byDefault = recording ? SDL_AUDIO_DEVICE_DEFAULT_RECORDING : SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        fallback = "";
        if (chosen.Length == 0)
        {
            return byDefault;
        }

        foreach (var (id, name) in Names(recording))
        {
            if (name == chosen)
            {
                return id;
            }
        }

        fallback = $"{what} \"{chosen}\" is gone: using the default";
        return byDefault;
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

    private static string[] ListDrivers()
    {
        var drivers = new List<string>();
        for (var i = 0; i < SDL_GetNumAudioDrivers(); i++)
        {
            if (SDL_GetAudioDriver(i) is { } driver && !SdlAudioSettings.DeveloperDrivers.Contains(driver))
            {
                drivers.Add(driver);
            }
        }

        return [.. drivers];
    }
}
