using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Audio;

/// <summary>
/// The devices, the buffer and the driver chosen on the Audio tab, kept in the preferences, the devices
/// per backend (SDL's, JACK's ports). Devices and buffer apply at once (the devices are opened again,
/// or JACK's ports connected); the driver from the next start. A server's own buffer (JACK's) is shown,
/// not chosen. What the command line sets wins at start.
/// </summary>
public sealed class AudioDeviceSettings(AppPlatform platform)
{
    public const string PREFERENCES_OUTPUT_DEVICE = "AudioOutputDevice";
    public const string PREFERENCES_INPUT_DEVICE = "AudioInputDevice";
    public const string PREFERENCES_BUFFER_FRAMES = "AudioBufferFrames";
    public const string PREFERENCES_DRIVER = "AudioDriver";

    /// <summary>The buffers offered, in frames.</summary>
    public static readonly int[] BUFFER_CHOICES = [64, 128, 256, 512, 1024, 2048, 4096];

    private int _devicesAddedSeen;
    private (bool, bool, string, string) _fallbackKey = (false, false, "", "");
    private string _fallbackText = "";

    private IAudioDeviceChoice? Choice => platform.Audio.DeviceChoice;

    /// <summary>The backend lists its devices and opens chosen ones.</summary>
    public bool CanChoose => Choice is not null;

    /// <summary>The chosen playback device by name; empty for the default.</summary>
    public string Output => Choice?.ChosenOutput ?? "";

    /// <summary>The chosen recording device by name; empty for the default.</summary>
    public string Input => Choice?.ChosenInput ?? "";

    public string Driver => Choice?.Driver ?? "";

    /// <summary>The buffer is the sound server's, set there (JACK's period).</summary>
    public bool ServerSetsBuffer => Choice?.ServerSetsBuffer ?? false;

    /// <summary>The driver chosen for the next start; empty when none was.</summary>
    public string NextDriver => platform.Preferences.GetString(PREFERENCES_DRIVER);

    /// <summary>The buffer asked for; the server's where it sets it.</summary>
    public int BufferFrames => ServerSetsBuffer ? platform.Audio.BufferFrames : platform.Audio.RequestedBufferFrames;

    /// <summary>The default, then every playback device listed.</summary>
    public IReadOnlyList<string> OutputChoices => ["", .. Choice?.ListOutputs() ?? []];

    /// <summary>The default, then every recording device listed.</summary>
    public IReadOnlyList<string> InputChoices => ["", .. Choice?.ListInputs() ?? []];

    public IReadOnlyList<string> DriverChoices => Choice?.Drivers ?? [];

    /// <summary>Puts the devices kept in the preferences into the choice, before the backend opens any.</summary>
    public static void Restore(Preferences preferences, IAudioDeviceChoice choice)
    {
        choice.ChosenOutput = preferences.GetString(choice.PreferencesPrefix + PREFERENCES_OUTPUT_DEVICE);
        choice.ChosenInput = preferences.GetString(choice.PreferencesPrefix + PREFERENCES_INPUT_DEVICE);
    }

    /// <summary>The buffer kept in the preferences, in frames; 0 when none was chosen.</summary>
    public static int KeptBufferFrames(Preferences preferences) => preferences.GetInt(PREFERENCES_BUFFER_FRAMES, 0, BUFFER_CHOICES[^1]);

    /// <summary>The item after the current one, round to the first; the first when the current one is not listed.</summary>
    public static T Next<T>(IReadOnlyList<T> items, T current)
    {
        for (var i = 0; i < items.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(items[i], current))
            {
                return items[(i + 1) % items.Count];
            }
        }

        return items[0];
    }

    /// <summary>Opens the named playback device (empty: the default) and keeps the choice; false while a recording holds the devices.</summary>
    public bool ChooseOutput(string name) => Choose(name, static (c, n) => c.ChosenOutput = n, PREFERENCES_OUTPUT_DEVICE);

    /// <summary>Opens the named recording device (empty: the default) and keeps the choice; false while a recording holds the devices.</summary>
    public bool ChooseInput(string name) => Choose(name, static (c, n) => c.ChosenInput = n, PREFERENCES_INPUT_DEVICE);

    /// <summary>Opens the devices again with the given buffer and keeps it; false while a recording holds the devices, or where the server sets the buffer.</summary>
    public bool ChooseBuffer(int frames)
    {
        if (ServerSetsBuffer || !platform.Audio.ReopenDevices(frames))
        {
            return false;
        }

        platform.Preferences.SetInt(PREFERENCES_BUFFER_FRAMES, frames);
        return true;
    }

    /// <summary>Keeps the driver to try first from the next start.</summary>
    public void ChooseDriver(string driver) => platform.Preferences.SetString(PREFERENCES_DRIVER, driver);

    /// <summary>The chosen output is gone and the default plays.</summary>
    public bool IsOutputReplaced => Choice?.IsOutputReplaced ?? false;

    /// <summary>The chosen microphone is gone and the default records.</summary>
    public bool IsInputReplaced => Choice?.IsInputReplaced ?? false;

    /// <summary>What the status line says of chosen devices that are gone; empty while the chosen ones are open. Read every frame: made anew only when it changes.</summary>
    public string FallbackText
    {
        get
        {
            var key = (IsOutputReplaced, IsInputReplaced, Output, Input);
            if (key != _fallbackKey)
            {
                _fallbackKey = key;
                _fallbackText = (key.IsOutputReplaced, key.IsInputReplaced) switch
                {
                    (true, true) => BothGoneText(Output, Input),
                    (true, false) => GoneText("Output", Output),
                    (false, true) => GoneText("Microphone", Input),
                    _ => "",
                };
            }

            return _fallbackText;
        }
    }

    public static string GoneText(string what, string name) => $"{what} \"{name}\" is gone: using the default";

    /// <summary>Both in one sentence, short enough for the status line of a small window with JACK's long port names.</summary>
    public static string BothGoneText(string output, string input) => $"Output \"{output}\" and microphone \"{input}\" are gone: using the defaults";

    /// <summary>Once a frame: a chosen device that the default stood in for opens again once the system reports it back.</summary>
    public void Update()
    {
        Choice?.Follow();
        var added = platform.Audio.DevicesAdded;
        if (added == _devicesAddedSeen || Choice is not { } choice || platform.Audio.IsRecording())
        {
            return;
        }

        _devicesAddedSeen = added;
        if ((IsOutputReplaced && choice.ListOutputs().Contains(Output)) || (IsInputReplaced && choice.ListInputs().Contains(Input)))
        {
            platform.Audio.ReopenDevices(platform.Audio.RequestedBufferFrames);
        }
    }

    private bool Choose(string name, Action<IAudioDeviceChoice, string> set, string key)
    {
        if (Choice is not { } choice || platform.Audio.IsRecording())
        {
            return false;
        }

        set(choice, name);
        platform.Preferences.SetString(choice.PreferencesPrefix + key, name);
        return choice.Apply() || platform.Audio.ReopenDevices(platform.Audio.RequestedBufferFrames);
    }
}
