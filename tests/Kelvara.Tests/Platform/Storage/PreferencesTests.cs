using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Tests.Platform.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-prefs-").FullName;
    private readonly MemoryLog _log = new();

    private string PreferencesFile => Path.Combine(_directory, "preferences.json");

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_empty()
    {
        var first = new Preferences(PreferencesFile, _log);
        first.SetInt("CalibrationTimesamplesToCut", 1020);
        first.SetString("SavedReverbNames", "Off;Cave;∞");

        var second = new Preferences(PreferencesFile, _log);
        Assert.Equal(1020, second.GetInt("CalibrationTimesamplesToCut"));
        Assert.Equal("Off;Cave;∞", second.GetString("SavedReverbNames"));
        Assert.Equal(0, second.GetInt("DayOfFirstUsageV2"));
        Assert.Equal("", second.GetString("nothing"));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("{\"CalibrationTimesamplesToCut\": 10")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_reads_as_empty_with_one_log_line_and_is_replaced_on_the_next_save(string damaged)
    {
        File.WriteAllText(PreferencesFile, damaged);

        var preferences = new Preferences(PreferencesFile, _log);
        Assert.Equal(0, preferences.GetInt("CalibrationTimesamplesToCut"));
        Assert.Single(_log.Lines);

        preferences.SetInt("BeatAudioClipIndex", 3);
        Assert.Equal(3, new Preferences(PreferencesFile, _log).GetInt("BeatAudioClipIndex"));
    }

    [Fact]
    public void A_failed_save_keeps_the_previous_file_whole_and_the_value_in_memory()
    {
        var preferences = new Preferences(PreferencesFile, _log);
        preferences.SetInt("a", 1);

        // A directory where the temporary file would go makes the write fail as a full disk would.
        Directory.CreateDirectory(PreferencesFile + ".tmp");
        preferences.SetInt("a", 2);

        Assert.Equal(2, preferences.GetInt("a"));
        Assert.Equal(1, new Preferences(PreferencesFile, _log).GetInt("a"));
        Assert.Contains(_log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
    }
}
