/*
 * Runs the store worker as a child process on a temporary folder, kills it after a random delay,
 * then opens the same folder with a headless host and loads what it finds. RunAndKill returns the
 * lines the worker printed, the test replays them into the set of names that must have survived,
 * and CheckEveryLoopLoadsWhole returns the names the store lists. The folder is shared by all
 * rounds, so a round starts from what the last kill left behind.
 */
using System.Diagnostics;
using Kelvara.Core;
using Kelvara.Testing;
using Kelvara.Storage;
using Kelvara.StoreWorker;

namespace Kelvara.SystemTests.Storage;

/// <summary>
/// A process that saves, overwrites and deletes loops without pause is killed (SIGKILL) at random
/// moments; after each kill the application starts on the same folder and every loop it lists must
/// load whole: one generation's tracks and settings, never a mix, never a half.
/// </summary>
public sealed class InterruptedSaveTests : IDisposable
{
    private const int KILLS = 12;
    private static readonly TimeSpan _startTimeout = TimeSpan.FromSeconds(30);

    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-kills-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Every_listed_loop_loads_whole_after_a_kill_during_saves_and_overwrites()
    {
        // The fixed seed repeats the same delays in every run; where a kill lands in the worker's
        // work still depends on timing.
        var random = new Random(2468);
        var saves = 0;

        // The loops that were saved and not since deleted: a kill must lose none of them.
        var kept = new HashSet<string>();
        for (var kill = 0; kill < KILLS; kill++)
        {
            foreach (var line in RunAndKill(kill, TimeSpan.FromMilliseconds(random.Next(20, 700))))
            {
                var words = line.Split(' ');
                // A name is required once its save is reported, and is released as soon as its
                // deletion is announced, because a kill during the deletion may leave the loop
                // there or not.
                if (words[0] == "Saved")
                {
                    kept.Add(words[1]);
                    saves++;
                }
                else if (words[0] == "deleting")
                {
                    kept.Remove(words[1]);
                }
            }

            var listed = CheckEveryLoopLoadsWhole();
            // The first argument is the superset: more loops than the kept ones may be listed,
            // such as one whose save ended just before the kill cut off its report.
            Assert.Subset(listed, kept);
            kept = [.. listed];
        }

        Assert.True(saves > 0, "the worker never finished a save, so no kill fell between saves and overwrites");
    }

    /// <summary>
    /// Starts the worker with the folder and a seed, waits for its "ready" line, lets it work for
    /// the delay and kills it. The delay therefore does not include the runtime's start.
    /// </summary>
    private List<string> RunAndKill(int seed, TimeSpan delay)
    {
        var worker = Path.Combine(AppContext.BaseDirectory, "Kelvara.StoreWorker.dll");
        Assert.True(File.Exists(worker), $"the store worker is missing at {worker}; build the solution first");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(worker);
        start.ArgumentList.Add(_directory);
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var lines = new List<string>();
        var ready = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            // Output arrives on another thread than the test's, so the list is touched under its
            // own lock.
            lock (lines)
            {
                lines.Add(e.Data);
            }

            if (e.Data == "ready")
            {
                ready.Set();
            }
        };
        process.BeginOutputReadLine();
        // Draining the error stream keeps a full pipe from blocking the worker; its text is not
        // examined.
        process.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(_startTimeout), "the store worker did not start");
            Thread.Sleep(delay);
        }
        finally
        {
            // In the finally block, so that a worker that never got ready is ended too.
            process.Kill();
            process.WaitForExit(10_000);
        }

        lock (lines)
        {
            Assert.DoesNotContain(lines, l => l.StartsWith("Couldn't", StringComparison.Ordinal));
            return [.. lines];
        }
    }

    /// <summary>Loads every listed loop and checks it; the names listed.</summary>
    private HashSet<string> CheckEveryLoopLoadsWhole()
    {
        var listed = new HashSet<string>();
        using var platform = new HeadlessPlatform(540, 960, _directory);
        var host = KelvaraApplication.Create(platform.Platform);
        host.Start();
        platform.Frame(host);
        var store = host.Get<MainController>().LoopStore;
        foreach (var loop in store.GetSavedNames())
        {
            var task = host.Tasks.Start(store.LoadLoop(loop.FullName));
            while (!task.IsFinished)
            {
                platform.Frame(host);
                Thread.Sleep(1);
            }

            Assert.Equal("", store.StatusMessage);
            var entity = store.GetLoadedLoop()!;
            // The tempo tells which generation the settings belong to; clip lengths and sample
            // levels are then held against that generation, which exposes a mix of two.
            var generation = LoopPattern.GenerationOf(entity.LoopSettings.MetronomeBPM);
            Assert.True(listed.Add(loop.Name), $"the loop {loop.Name} is listed twice");
            var settings = entity.LoopSettings.TrackSettings!;
            // Slots with settings must be exactly the slots with clips: settings of (a, null, b)
            // give 0, -1, 2, and after the filter clips 0 and 2 are expected.
            Assert.Equal(settings.Select((s, slot) => s is null ? -1 : slot).Where(s => s >= 0), entity.LoadedAudioClips.Keys.Order());
            foreach (var (slot, clip) in entity.LoadedAudioClips)
            {
                Assert.Equal(LoopPattern.Length(generation, slot), clip.Samples);
                var samples = new float[clip.Samples];
                clip.GetData(samples, 0);
                Assert.All(samples, s => Assert.InRange(s, LoopPattern.Level(generation) - 1e-4f, LoopPattern.Level(generation) + 1e-4f));
            }
        }

        Assert.False(Directory.Exists(Path.Combine(store.GetKelvaraPath(), LoopFolderStaging.FOLDER)));
        return listed;
    }
}
