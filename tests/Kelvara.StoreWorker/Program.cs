/*
 * Keeps saving, overwriting and deleting up to three named loops in one data directory until it is
 * killed, runs out of generations or 60 seconds pass. Each pass sets the tracks and tempo from
 * LoopPattern for one generation, then deletes or writes one loop through the store. Standard
 * output carries "ready" once, then a line per deletion or write.
 */
using System.Diagnostics;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.StoreWorker;

// Saves, overwrites and deletes loops in the given data directory, frame by frame, until killed.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Kelvara.StoreWorker <data directory> <seed>");
    return 2;
}

using var platform = new HeadlessPlatform(540, 960, args[0]);
var host = KelvaraApplication.Create(platform.Platform);
host.Start();
platform.Frame(host);
var main = host.Get<MainController>();
var store = main.LoopStore;
var loop = main.LoopController;
var tracks = loop.GetTracks().Keys.ToArray();
var random = new Random(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
Console.WriteLine("ready");

// A worker whose test died must not run on for ever.
var lifetime = Stopwatch.StartNew();
for (var generation = 1; generation < LoopPattern.GENERATIONS && lifetime.Elapsed < TimeSpan.FromSeconds(60); generation++)
{
    for (var slot = 0; slot < tracks.Length; slot++)
    {
        var track = tracks[slot];
        track.RemoveAudio();
        // Slot 0 gets a clip in every generation; each other track stays empty about half the
        // time.
        if (slot == 0 || random.Next(2) == 0)
        {
            var clip = new SampleClip("worker", LoopPattern.Length(generation, slot), 1, platform.SampleRate);
            clip.SetData(Enumerable.Repeat(LoopPattern.Level(generation), clip.Samples).ToArray(), 0);
            track.Clip = clip;
        }
    }

    loop.Metronome.BPM = LoopPattern.Bpm(generation);
    var name = "loop" + random.Next(3);
    var existing = store.GetSavedNames().Find(d => d.Name == name);
    if (existing is not null && random.Next(4) == 0)
    {
        // Printed before the removal, whereas a write is reported only after its task has
        // finished.
        Console.WriteLine($"deleting {name}");
        store.RemoveTracks(existing.FullName);
        continue;
    }

    var task = host.Tasks.Start(existing is null ? store.SaveLoop(loop, name) : store.OverwriteLoop(loop, existing));
    // Frames run until the task ends, so the next generation cannot change the tracks halfway
    // through a save.
    while (!task.IsFinished)
    {
        platform.Frame(host, 0.001);
    }

    Console.WriteLine($"{store.StatusMessage} {name} {generation}");
}

return 0;
