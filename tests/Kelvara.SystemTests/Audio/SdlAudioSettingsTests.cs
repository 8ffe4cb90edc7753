/*
 * Checks how the audio drivers, block size and debug switch are derived from variable texts and
 * stored preferences. The functions under test take the variables' values as arguments, so no case
 * has to change the process environment. Only the preferences cases touch the disk, each in a
 * temporary folder of its own.
 */
using Kelvara.Audio;
using Kelvara.Desktop.Audio;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.SystemTests.Audio;

public sealed class SdlAudioSettingsTests
{
    /// <summary>
    /// Blank entries are dropped and names trimmed, and a list left with no names means the default
    /// order: " , " splits into two blanks and so gives all three defaults. Joining the result
    /// makes the comparison cover the order too.
    /// </summary>
    [Theory]
    [InlineData(null, "pipewire,alsa,pulseaudio")]
    [InlineData("", "pipewire,alsa,pulseaudio")]
    [InlineData(" , ", "pipewire,alsa,pulseaudio")]
    [InlineData("disk", "disk")]
    [InlineData(" alsa , pulseaudio ", "alsa,pulseaudio")]
    public void The_driver_variable_replaces_the_default_order(string? variable, string expected)
    {
        Assert.Equal(expected, string.Join(',', SdlAudioSettings.Drivers(variable)));
    }

    /// <summary>
    /// Both ends of the range 16 to 8192 are accepted. A blank value counts as unset and falls back
    /// to 256 silently, while 15, 8193 or text that is no whole number falls back with a complaint.
    /// </summary>
    [Theory]
    [InlineData(null, 256, false)]
    [InlineData("  ", 256, false)]
    [InlineData("64", 64, false)]
    [InlineData(" 128 ", 128, false)]
    [InlineData("16", 16, false)]
    [InlineData("8192", 8192, false)]
    [InlineData("15", 256, true)]
    [InlineData("0", 256, true)]
    [InlineData("-256", 256, true)]
    [InlineData("8193", 256, true)]
    [InlineData("99999999999", 256, true)]
    [InlineData("256 frames", 256, true)]
    [InlineData("12.5", 256, true)]
    public void Block_frames_come_from_the_variable_or_fall_back_with_a_reason(string? variable, int expected, bool complains)
    {
        var frames = SdlAudioSettings.BlockFrames(variable, out var problem);

        Assert.Equal(expected, frames);
        // The reason must name the variable when the value is refused. Without a complaint it must
        // still be a non-null string, since it is searched here.
        Assert.Equal(complains, problem.Contains(SdlAudioSettings.BLOCK_FRAMES_VARIABLE));
    }

    /// <summary>
    /// A null result means the preference adds nothing: none was chosen, the variable already holds
    /// a value, or the buffer is out of range, as 8 is. A chosen driver moves to the front and the
    /// other defaults stay behind it as fallbacks; an unknown name such as jack is put before all
    /// three.
    /// </summary>
    [Theory]
    [InlineData("", 0, null, null, null, null)]
    [InlineData("pulseaudio", 512, null, null, "pulseaudio,pipewire,alsa", "512")]
    [InlineData("alsa", 1024, "", " ", "alsa,pipewire,pulseaudio", "1024")]
    [InlineData("pulseaudio", 512, "alsa", "128", null, null)]
    [InlineData("jack", 8, null, null, "jack,pipewire,alsa,pulseaudio", null)]
    public void The_Audio_tabs_driver_and_buffer_apply_where_no_option_or_variable_set_them(
        string driver, int frames, string? driverVariable, string? framesVariable, string? expectedDrivers, string? expectedFrames)
    {
        var folder = Directory.CreateTempSubdirectory("kelvara-audioprefs-").FullName;
        try
        {
            var preferences = new Preferences(Path.Combine(folder, "preferences.json"), new MemoryLog());
            preferences.SetString(AudioDeviceSettings.PREFERENCES_DRIVER, driver);
            preferences.SetInt(AudioDeviceSettings.PREFERENCES_BUFFER_FRAMES, frames);

            Assert.Equal((expectedDrivers, expectedFrames), SdlAudioSettings.FromPreferences(preferences, driverVariable, framesVariable));
        }
        finally
        {
            // Runs after a failed assertion too, so no case leaves its folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(" ", false)]
    [InlineData("0", false)]
    [InlineData(" False ", false)]
    [InlineData("1", true)]
    [InlineData("yes", true)]
    public void The_debug_variable_turns_the_callback_timings_on_unless_it_says_no(string? variable, bool expected)
    {
        Assert.Equal(expected, SdlAudioSettings.IsDebugging(variable));
    }
}
