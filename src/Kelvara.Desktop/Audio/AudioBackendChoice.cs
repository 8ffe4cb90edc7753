using Kelvara.Desktop.Audio.Jack;
using Kelvara.Desktop.Audio.Pulse;

namespace Kelvara.Desktop.Audio;

/// <summary>
/// Which audio engine runs: JACK when the drivers named say "jack", or, when none are named, whenever
/// a JACK server runs (its one cycle for microphone and output is what keeps recordings on the beat);
/// otherwise the PulseAudio streams when "pulse" is named first or, when none are named, whenever a
/// PulseAudio server answers (its timing says where the sound is); SDL's two streams otherwise.
/// PipeWire's PulseAudio server only when named, as no test runs the window through it yet. JACK's rate is the engine's, within the rates it serves.
/// </summary>
internal sealed record AudioBackendChoice(bool UsesJack, JackClient? Client, string Notice, bool UsesPulse = false)
{
    public const string JACK = "jack";
    public const string PULSE = "pulse";
    public const int LEAST_RATE = 44100;
    public const int MOST_RATE = 96000;

    /// <summary>Decides from the drivers named in <see cref="SdlAudioSettings.DRIVER_VARIABLE"/>, opening JACK's client where it may be used.</summary>
    public static AudioBackendChoice Choose(string? drivers)
    {
        var named = string.IsNullOrWhiteSpace(drivers) ? [] : SdlAudioSettings.Drivers(drivers);
        var asked = named.Contains(JACK);
        var pulseFirst = named.Count > 0 && named[0] == PULSE;
        if (named.Count > 0 && !asked && !pulseFirst)
        {
            return new(false, null, "");
        }

        if (!pulseFirst)
        {
            var client = JackClient.TryOpen(out _);
            if (client is not null && client.SampleRate is < LEAST_RATE or > MOST_RATE)
            {
                var rate = client.SampleRate;
                client.Dispose();
                var notice = $"JACK runs at {rate} Hz; Kelvara plays at {LEAST_RATE} to {MOST_RATE} Hz";
                return new(asked, null, asked ? notice : $"{notice}, so through SDL");
            }

            if (client is not null || asked)
            {
                // Asked for, it waits for a server.
                return new(true, client, "");
            }
        }

        // Named alone, it waits for a server; otherwise SDL plays where none answers.
        return new(false, null, "", UsesPulse: (pulseFirst && named.Count == 1) || PulseServerAnswers());
    }

    /// <summary>The rate the engine runs at: the server's where JACK plays.</summary>
    public int SampleRate(int otherwise) => Client?.SampleRate ?? otherwise;

    private static bool PulseServerAnswers()
    {
        try
        {
            PulseSharedMemory.Avoid();
            using var connection = new PulseConnection("Kelvara");
            return !connection.ServerName().Contains("PipeWire", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
