/*
 * Runs the application with its data folder on a small tmpfs and fills that disk at two different
 * moments. One test fills it before a separate process starts and judges by that process's output
 * lines and exit code. The other fills it in the middle of an overdub, with the application run
 * inside the test process so that its tracks, recorder and log can be read directly. xUnit makes a
 * new instance for each test, so each gets its own mount, and the files opened by the using
 * variables are closed before Dispose unmounts it.
 */
using System.Diagnostics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Desktop;
using Kelvara.Desktop.Audio;
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Window;
using Kelvara.Views.TrackViews;

namespace Kelvara.SystemTests.Host;

/// <summary>The application's data folder on a disk with no room left: before it starts, and while it records.</summary>
[Collection(WindowCollection.NAME)]
public sealed class FullDiskTests(XvfbFixture server) : IDisposable
{
    /// <summary>
    /// Fill writes blocks of 4096 bytes, so at most 256 of them fit and filling is quick.
    /// </summary>
    private const int DISK_KILOBYTES = 1024;

    private readonly TmpfsMount _disk = new(DISK_KILOBYTES);

    private string DataDirectory => Path.Combine(_disk.Path, "data");
    private string LogFile => Path.Combine(DataDirectory, DesktopLog.FILE_NAME);

    public void Dispose() => _disk.Dispose();

    [Fact]
    public void Started_on_a_full_disk_the_application_runs_on_and_ends_cleanly()
    {
        // Made while there is still room, so that what meets the full disk is the writing of files
        // in this folder.
        Directory.CreateDirectory(DataDirectory);
        _disk.Fill();

        using var app = new DesktopProcess(server, new Dictionary<string, string?> { [AppDataDirectory.OVERRIDE_VARIABLE] = DataDirectory });
        var window = app.WaitForWindow();
        app.WaitForLine("Preferences could not be saved");

        // Frames still run after start-up's failed writes: the window's disappearance is seen.
        XdoTool.Unmap(window);
        app.WaitForLine("drawing paused");

        Assert.Equal(0, app.Terminate());
        // The complaint is looked for in the process's output, because the log file itself has no
        // room for it.
        Assert.Contains(app.Lines, l => l.Contains($"log lines could not be written to {LogFile}", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Lines, l => l.Contains("Unhandled exception", StringComparison.Ordinal) || l.Contains("Kelvara stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void An_overdub_that_ends_after_the_disk_filled_is_kept_whole_and_the_lost_log_lines_are_told_once_there_is_room()
    {
        // A take is kept only with a microphone, and the window tests have no sound server: SDL's dummy
        // driver records silence in real time.
        var driver = Environment.GetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE);
        // The variable belongs to the whole test process, so it is set before the runner exists
        // and put back even when an assertion fails.
        Environment.SetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE, "dummy");
        try
        {
            RecordAnOverdubWhileTheDiskFills();
        }
        finally
        {
            Environment.SetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE, driver);
        }
    }

    private void RecordAnOverdubWhileTheDiskFills()
    {
        // Declared before the runner and so disposed after it: the runner can still log while it
        // closes.
        using var log = new DesktopLog(DataDirectory);
        using var runner = new ApplicationRunner(server, DataDirectory, log);
        var main = runner.Host.Get<MainController>();
        var (track, view) = main.LoopController.GetTracks().GetAt(1);
        main.LoopController.ToggleMetronome();
        runner.RunFrames(3);

        runner.Click(view!.TargetRect.Center);
        RunUntil(runner, () => view.CurrentTrackState is RecordingTrackState);
        // Filled only once the track is recording, so that the start of the take still had room.
        _disk.Fill();

        // The log file's last page still has room; lines fill it until the first is refused.
        while (log.FileLog!.DroppedLines == 0)
        {
            log.Write("filling the last page");
        }

        RunUntil(runner, () => view.CurrentTrackState is NormalTrackState);

        Assert.Equal(RecordingState.NOTHING, main.AudioRecorder.CurrentRecordingState);
        // The take must span whole metronome rounds: with 48000 samples a round and a loop count
        // of 2, the track has to hold 96000.
        Assert.Equal(main.LoopController.Metronome.GetNumberOfSamples() * main.LoopController.TotalLoopCount, track.GetNumberOfSamples());
        // Read before room is made, because the next line that succeeds is preceded by a notice
        // carrying this number.
        var lost = log.FileLog.DroppedLines;
        // The loop above stopped at the first refused line, so a count over 1 shows that more were
        // lost by the time the recording ended.
        Assert.True(lost > 1, "no log line was lost: nothing was logged as the recording ended");

        _disk.Empty();
        log.Write("room again");
        var lines = File.ReadAllLines(LogFile);
        Assert.EndsWith($"{lost} log lines before this one could not be written", lines[^2], StringComparison.Ordinal);
        Assert.EndsWith("room again", lines[^1], StringComparison.Ordinal);
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \S", l));
    }

    private static void RunUntil(ApplicationRunner runner, Func<bool> condition)
    {
        // The limit is real time, as the dummy driver records at real speed. The condition is
        // tested before each frame, so one that already holds runs none.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the recording did not get there");
            runner.RunFrames(1);
        }
    }
}
