using Kelvara.Desktop.Audio.Jack;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// Which audio engine runs: JACK when the drivers named say "jack", or, when none are named, whenever
/// a JACK server runs (its one cycle for microphone and output is what keeps recordings on the beat);
/// SDL's two streams otherwise. JACK's rate is the engine's, within the rates it serves.
/// </summary>
internal sealed record AudioBackendChoice(bool UsesJack, JackClient? Client, string Notice)
{
    public const string JACK = "jack";
    public const int LEAST_RATE = 44100;
    public const int MOST_RATE = 96000;

    /// <summary>Decides from the drivers named in <see cref="SdlAudioSettings.DRIVER_VARIABLE"/>, opening JACK's client where it may be used.</summary>
    public static AudioBackendChoice Choose(string? drivers)
    {
        var named = string.IsNullOrWhiteSpace(drivers) ? [] : SdlAudioSettings.Drivers(drivers);
        var asked = named.Contains(JACK);
        if (named.Count > 0 && !asked)
        {
            return new(false, null, "");
        }

        var client = JackClient.TryOpen(out _);
        if (client is null)
        {
            // Asked for, it waits for a server; not asked for, SDL plays.
            return new(asked, null, "");
        }

        if (client.SampleRate is < LEAST_RATE or > MOST_RATE)
        {
            var rate = client.SampleRate;
            client.Dispose();
            var notice = $"JACK runs at {rate} Hz; Kelvara plays at {LEAST_RATE} to {MOST_RATE} Hz";
            return new(asked, null, asked ? notice : $"{notice}, so through SDL");
        }

        return new(true, client, "");
    }

    /// <summary>The rate the engine runs at: the server's where JACK plays.</summary>
    public int SampleRate(int otherwise) => Client?.SampleRate ?? otherwise;
}
