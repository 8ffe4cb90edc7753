using Kelvara.Platform.Input;
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Scenarios;

/// <summary>A preferences file that another program or an editor damaged or filled with values out of range: the application starts, and records.</summary>
public sealed class PreferencesFileScenario : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-preferences-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    // Each case: the file's text, then what the application reads from it: the latency in frames (at
    // 48 kHz, held to a second), the beat and accent sounds (the first for an index no sound has),
    // whether the file was set aside as damaged, and a part of the log line that says so.
    [Theory]
    [InlineData("""{"CalibrationTimesamplesToCut": 1020, "CalibrationTimesamplesToCut": 0}""", 0, 0, 1, true, "could not be read")]
    [InlineData("""{"CalibrationTimesamplesToCut": 2147483647}""", 48000, 0, 1, false, "CalibrationTimesamplesToCut holds 2147483647")]
    [InlineData("""{"CalibrationTimesamplesToCut": -2147483648}""", 0, 0, 1, false, "CalibrationTimesamplesToCut holds -2147483648")]
    [InlineData("""{"DayOfFirstUsageV2": 739000, "CalibrationTimesamplesToCut": 1020, "BeatAudioClipIndex": 99}""", 1020, 0, 0, false, "BeatAudioClipIndex holds 99")]
    [InlineData("""{"DayOfFirstUsageV2": 739000, "CalibrationTimesamplesToCut": 1020, "BeatAccentAudioClipIndex": -4}""", 1020, 0, 0, false, "BeatAccentAudioClipIndex holds -4")]
    public void A_damaged_or_out_of_range_file_starts_on_sound_values_and_a_take_still_records(string text, int latency, int beat, int accent, bool setAside, string logged)
    {
        var file = Path.Combine(_directory, "preferences.json");
        File.WriteAllText(file, text);

        using var app = new HeadlessApp(540, 960, dataDirectory: _directory);

        Assert.Equal(latency, app.Main.CalibrateController.SavedTimesamples);
        Assert.Equal(latency, app.Main.CalibrateController.CalibratedTimesamples);
        Assert.Equal(beat, app.Metronome.BeatAudioClipIndex);
        Assert.Equal(accent, app.Metronome.BeatAccentAudioClipIndex);
        Assert.Equal(setAside, File.Exists(file + Preferences.DAMAGED_SUFFIX));
        Assert.Single(app.Platform.Log.Lines, l => l.Contains(logged, StringComparison.Ordinal));

        // A free take of two seconds keeps what came after the latency.
        app.Platform.Input.PressKey(Key.Digit1);
        app.Run(2);
        app.Platform.Input.PressKey(Key.Digit1);
        app.Run(1.2);
        Assert.True(app.Tracks[0].HasAudio, "the take was not kept");
    }
}
