/*
 * Starts the published program several times on one X server and checks who owns a data folder.
 * Start leaves a program running and gives a handle to its window; SecondStart runs another one to
 * its end and returns its exit code and output. The tests cover an owner that answers, one that
 * was killed and a lock whose holder never answers. Stacking order is global to the display, so
 * the tests rely on their collection, whose tests xunit runs one after another.
 */
using Kelvara.Platform.Storage;
using Kelvara.SystemTests.Host;
using Kelvara.SystemTests.Window;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Shipping;

/// <summary>One program per data folder: a second start raises the first window and ends; other folders run side by side; a killed program's lock blocks nobody.</summary>
[Collection(ShippingCollection.NAME)]
public sealed class SecondInstanceTests(PublishedBuildFixture build, XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(20);

    private readonly string _home = Directory.CreateTempSubdirectory("kelvara-home-").FullName;

    private string DataFolder => Path.Combine(_home, "data");

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void A_second_start_on_the_same_folder_brings_the_first_window_over_the_others_and_opens_none()
    {
        using var first = Start(DataFolder);
        var window = first.WaitForWindow();
        using var other = Start(Path.Combine(_home, "other"));
        var otherWindow = other.WaitForWindow();
        // The other window must be on top first; otherwise the first window could be above it
        // without having been raised.
        Assert.True(IsAbove(otherWindow, window), "a program on another folder did not open a window of its own on top");

        var answer = SecondStart(DataFolder);
        output.WriteLine(answer.ToString());

        Assert.Equal(0, answer.ExitCode);
        Assert.Equal($"Kelvara is already running with the data folder {DataFolder}; its window was brought to the front.\n", answer.Output);
        Assert.Equal("", answer.Error);
        Assert.True(WaitUntil(() => IsAbove(window, otherWindow)), "the first window was not raised over the other one");
        // Asks again for the first program's window: it must still be the same one, not a
        // replacement.
        Assert.Equal(window, first.WaitForWindow());
        Assert.Equal(0, other.Terminate());
        Assert.Equal(0, first.Terminate());
        // The second start wrote nothing into the folder: the log holds one start, with the raise in it.
        var log = File.ReadAllLines(Path.Combine(DataFolder, "kelvara.log"));
        // The start is recognised by the log line that describes the window, so a second such line
        // would mean a second start had used this folder.
        Assert.Single(log, l => l.Contains(" px on x11, ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("asked for the window; it was brought to the front", StringComparison.Ordinal));
    }

    [Fact]
    public void After_the_first_program_was_killed_a_new_start_runs_and_answers_second_starts()
    {
        using (var killed = Start(DataFolder))
        {
            killed.WaitForWindow();
            // A killed process cannot clean up after itself, so whatever it left in the folder is
            // what the next start finds.
            killed.Kill();
        }

        using var next = Start(DataFolder);
        next.WaitForWindow();

        Assert.Equal(0, SecondStart(DataFolder).ExitCode);
        Assert.Equal(0, next.Terminate());
    }

    [Fact]
    public void A_start_on_a_folder_held_by_a_program_that_does_not_answer_says_so_and_ends()
    {
        // The test process holds the lock itself and has nothing that answers a request for the
        // window.
        using var held = InstanceLock.TryAcquire(DataFolder);
        Assert.NotNull(held);

        var answer = SecondStart(DataFolder);

        Assert.Equal(1, answer.ExitCode);
        Assert.Equal($"Kelvara is already running with the data folder {DataFolder}, and its window did not answer; not starting a second one.\n", answer.Error);
        // The lock file is the only file, so the refused start left no log or preferences behind.
        Assert.Equal([InstanceLock.FILE_NAME], Directory.GetFiles(DataFolder).Select(Path.GetFileName));
    }

    private static bool IsAbove(long upper, long lower)
    {
        var order = X11Windows.StackingOrder();
        // A later position in the order means nearer the front. IndexOf gives -1 for a missing
        // window; the last condition rejects a missing lower one, and a missing upper one can then
        // never compare greater.
        return Array.IndexOf(order, upper) > Array.IndexOf(order, lower) && Array.IndexOf(order, lower) >= 0;
    }

    // The raise is queued for the running program's next frame.
    private static bool WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // Checked only after the condition has failed, so the condition is tried at least once
            // and a success is never reported as a timeout.
            if (clock.Elapsed > _timeout)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private DesktopProcess Start(string dataFolder) => build.Start(server, _home, ["--data-dir", dataFolder]);

    private ProcessResult SecondStart(string dataFolder) => build.Run(build.Program, server.Display, _home, "--data-dir", dataFolder);
}
