/*
 * Runs Preferences against real files in a temporary directory. A value set through one instance
 * is read through a second one on the same path, which shows what reached the disk and not just
 * what is in memory. A file that cannot be used is expected under the damaged name, with one log
 * line and default values in its place. The remaining tests cover the size limit and saves that
 * fail halfway.
 */
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Testing;

namespace Kelvara.Tests.Platform.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for every case, so each starts with an empty
    /// directory and an empty log.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-prefs-").FullName;
    private readonly MemoryLog _log = new();

    private string PreferencesFile => Path.Combine(_directory, "preferences.json");
    private string DamagedFile => PreferencesFile + Preferences.DAMAGED_SUFFIX;

    /// <summary>
    /// The recursive delete also takes the blocking folder or link a test has made; a link is
    /// removed without touching its target.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_empty()
    {
        var first = new Preferences(PreferencesFile, _log);
        first.SetInt("CalibrationTimesamplesToCut", 1020);
        first.SetString("SavedReverbNames", "Off;Cave;∞");

        // Nothing closes or flushes the first instance, so each Set call must have saved by
        // itself.
        var second = new Preferences(PreferencesFile, _log);
        Assert.Equal(1020, second.GetInt("CalibrationTimesamplesToCut"));
        Assert.Equal("Off;Cave;∞", second.GetString("SavedReverbNames"));
        Assert.Equal(0, second.GetInt("DayOfFirstUsageV2"));
        Assert.Equal("", second.GetString("nothing"));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// In order: JSON cut short, a root that is not an object, zero bytes, and a key given twice,
    /// which is refused rather than settled by the last value.
    /// </summary>
    [Theory]
    [InlineData("{\"CalibrationTimesamplesToCut\": 10")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"CalibrationTimesamplesToCut\": 10, \"CalibrationTimesamplesToCut\": 20}")]
    public void A_damaged_file_reads_as_empty_with_one_log_line_and_is_replaced_on_the_next_save(string damaged)
    {
        File.WriteAllText(PreferencesFile, damaged);

        var preferences = new Preferences(PreferencesFile, _log);
        Assert.Equal(0, preferences.GetInt("CalibrationTimesamplesToCut"));
        Assert.Single(_log.Lines);
        // The unusable text is kept under the damaged name, so the user's file is not lost when
        // the next save writes a new one.
        Assert.Equal(damaged, File.ReadAllText(DamagedFile));

        preferences.SetInt("BeatAudioClipIndex", 3);
        Assert.Equal(3, new Preferences(PreferencesFile, _log).GetInt("BeatAudioClipIndex"));
    }

    [Fact]
    public void A_file_saved_by_an_editor_with_a_byte_order_mark_is_read()
    {
        File.WriteAllText(PreferencesFile, "{\"CalibrationTimesamplesToCut\": 1020}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal(1020, new Preferences(PreferencesFile, _log).GetInt("CalibrationTimesamplesToCut"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_oversized_file_is_set_aside_unread_and_defaults_take_its_place()
    {
        const long size = 600L * 1024 * 1024;
        using (var sparse = new FileStream(PreferencesFile, FileMode.CreateNew))
        {
            // Setting the length writes no data, so on a file system with sparse files the 600 MB
            // take next to no room.
            sparse.SetLength(size);
        }

        var allocated = AllocationProbe.Bytes(() => new Preferences(PreferencesFile, _log), out var preferences);

        // Loading the whole file would take hundreds of megabytes; the bound shows that the size
        // is checked before the content is read.
        Assert.True(allocated < 4 * Preferences.MAX_FILE_BYTES, $"reading the preferences took {allocated} bytes");
        Assert.Equal(0, preferences.GetInt("CalibrationTimesamplesToCut"));
        Assert.Contains("larger than", Assert.Single(_log.Lines), StringComparison.Ordinal);
        Assert.Equal(size, new FileInfo(DamagedFile).Length);

        preferences.SetInt("DayOfFirstUsageV2", 739000);
        Assert.Equal(739000, new Preferences(PreferencesFile, _log).GetInt("DayOfFirstUsageV2"));
        // The save after the fallback must leave the file set aside as it was.
        Assert.Equal(size, new FileInfo(DamagedFile).Length);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_file_up_to_the_size_limit_is_read_and_one_byte_more_is_not(int beyondLimit, bool read)
    {
        var json = "{\"BeatAudioClipIndex\": 4}";
        // Spaces after the object are valid JSON, and the text is ASCII written without a byte
        // order mark, so characters equal bytes and the file is exactly the limit, or one byte
        // over.
        File.WriteAllText(PreferencesFile, json + new string(' ', Preferences.MAX_FILE_BYTES - json.Length + beyondLimit));

        var preferences = new Preferences(PreferencesFile, _log);

        Assert.Equal(read ? 4 : 0, preferences.GetInt("BeatAudioClipIndex"));
        Assert.Equal(!read, File.Exists(DamagedFile));
    }

    public static TheoryData<string> SaveFailures => ["a folder in the way", "a full disk"];

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_failed_save_keeps_the_previous_file_whole_and_the_value_in_memory(string failure)
    {
        var preferences = new Preferences(PreferencesFile, _log);
        // This save succeeds and puts 1 on the disk, the value the failed save must leave there.
        preferences.SetInt("a", 1);

        if (failure == "a folder in the way")
        {
            // A directory where the temporary file would go makes the write fail.
            Directory.CreateDirectory(PreferencesFile + ".tmp");
        }
        else
        {
            // The temporary file leads to the kernel's device that is always full.
            Assert.True(File.Exists("/dev/full"), "/dev/full is missing: it stands for a full disk here");
            // Opening the temporary file follows the link, so the open works and the write fails,
            // unlike the folder, which already stops the open.
            File.CreateSymbolicLink(PreferencesFile + ".tmp", "/dev/full");
        }

        preferences.SetInt("a", 2);

        Assert.Equal(2, preferences.GetInt("a"));
        // A fresh instance still finds 1, because the failure strikes the temporary file before
        // the real one is replaced.
        Assert.Equal(1, new Preferences(PreferencesFile, _log).GetInt("a"));
        Assert.Contains(_log.Lines, l => l.Contains("could not be saved", StringComparison.Ordinal));
    }
}
