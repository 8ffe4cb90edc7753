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
        var window = X11Windows.WaitForWindow(first, _timeout);
        using var other = Start(Path.Combine(_home, "other"));
        var otherWindow = X11Windows.WaitForWindow(other, _timeout);
        Assert.True(IsAbove(otherWindow, window), "a program on another folder did not open a window of its own on top");

        using var second = Start(DataFolder);
        var answer = second.WaitForExit(_timeout);
        output.WriteLine(answer.ToString());

        Assert.Equal(0, answer.ExitCode);
        Assert.Equal($"Kelvara is already running with the data folder {DataFolder}; its window was brought to the front.\n", answer.Output);
        Assert.Equal("", answer.Error);
        Assert.True(WaitUntil(() => IsAbove(window, otherWindow)), "the first window was not raised over the other one");
        Assert.Equal(window, X11Windows.Find(first.Id));
        Assert.Equal(0, other.Stop().ExitCode);
        Assert.Equal(0, first.Stop().ExitCode);
        Assert.Contains("asked for the window; it was brought to the front", File.ReadAllText(Path.Combine(DataFolder, "kelvara.log")));
    }

    [Fact]
    public void After_the_first_program_was_killed_a_new_start_runs_and_answers_second_starts()
    {
        using (var killed = Start(DataFolder))
        {
            X11Windows.WaitForWindow(killed, _timeout);
            killed.Stop(kill: true);
        }

        using var next = Start(DataFolder);
        X11Windows.WaitForWindow(next, _timeout);
        using var another = Start(DataFolder);

        Assert.Equal(0, another.WaitForExit(_timeout).ExitCode);
        Assert.Equal(0, next.Stop().ExitCode);
    }

    private static bool IsAbove(long upper, long lower)
    {
        var order = X11Windows.StackingOrder();
        return Array.IndexOf(order, upper) > Array.IndexOf(order, lower) && Array.IndexOf(order, lower) >= 0;
    }

    // The raise is queued for the running program's next frame.
    private static bool WaitUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > _timeout)
            {
                return false;
            }

            Thread.Sleep(50);
        }

        return true;
    }

    private ChildProcess Start(string dataFolder) =>
        ChildProcess.Start(build.Program, ["--data-dir", dataFolder, "--audio-driver", "dummy"], PublishedBuildFixture.EnvironmentWithoutDotnet(server.Display, _home));
}
