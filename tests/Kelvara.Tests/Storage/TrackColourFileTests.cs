using Kelvara.Audio;
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

/// <summary>
/// Track colours in a loop's settings file: written only when a slot has one, so that a loop without
/// colours is the file it always was; read back into every slot, and a member that is missing, damaged
/// or names no colour known gives none, with everything else of the loop loaded.
/// </summary>
public sealed class TrackColourFileTests : IDisposable
{
    private const TrackColour N = TrackColour.NONE;
    private readonly HeadlessApp _app = new();

    private LoopStore Store => _app.Main.LoopStore;

    public void Dispose() => _app.Dispose();

    // Each case: what settings.json ends with after "TrackSettings" (slots 0 and 2 hold audio), and the
    // six colours the load gives.
    public static TheoryData<string, TrackColour[]> Files => new()
    {
        { "", [N, N, N, N, N, N] },
        { ",\"TrackColours\":null", [N, N, N, N, N, N] },
        { ",\"TrackColours\":5", [N, N, N, N, N, N] },
        { ",\"TrackColours\":\"Red\"", [N, N, N, N, N, N] },
        { ",\"TrackColours\":{\"0\":\"Red\"}", [N, N, N, N, N, N] },
        { ",\"TrackColours\":[\"Red\",\"Orange\",\"Yellow\",\"Green\",\"Blue\",\"Purple\"]", [TrackColour.RED, TrackColour.ORANGE, TrackColour.YELLOW, TrackColour.GREEN, TrackColour.BLUE, TrackColour.PURPLE] },
        { ",\"TrackColours\":[null,null,\"Green\"]", [N, N, TrackColour.GREEN, N, N, N] },
        { ",\"TrackColours\":[\"red\",\" Blue\",\"Mauve\",3,true,{\"a\":1},\"Blue\",\"Purple\"]", [N, N, N, N, N, N] },
        { ",\"TrackColours\":[[\"Red\"],\"\",\"1\",\"Red,Blue\",\"BLUE\",\"Purple\"]", [N, N, N, N, N, TrackColour.PURPLE] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_load_gives_each_slot_the_colour_its_file_names_and_none_where_it_names_none(string member, TrackColour[] expected)
    {
        var loop = Path.Combine(Store.GetKelvaraPath(), "coloured");
        LoopFiles.WriteLoop(loop, 0, 2);
        var file = Path.Combine(LoopFiles.Content(loop), "settings.json");
        var text = File.ReadAllText(file);
        File.WriteAllText(file, text[..^1] + member + "}");

        // Colours from before the load must not stay behind where the file gives none.
        foreach (var track in _app.Tracks)
        {
            track.Colour = TrackColour.ORANGE;
        }

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));
        _app.Loop.LoadLoopEntity(Store.GetLoadedLoop()!);

        Assert.Equal("", Store.StatusMessage);
        Assert.Equal(expected, _app.Tracks.Select(static t => t.Colour));
        Assert.Equal([true, false, true, false, false, false], _app.Tracks.Select(static t => t.HasAudio));
        Assert.Equal((100f, 3f, 0.5f), (_app.Metronome.BPM, _app.Metronome.Accent, _app.Tracks[2].Volume));
    }

    [Fact]
    public void A_loop_without_colours_is_written_as_before_and_one_with_them_keeps_every_slots()
    {
        var plain = new LoopStoreSettings { MetronomeBPM = 120, MetronomeAccent = 4, Pitch = 1, TrackColours = [N, N, N, N, N, N] };
        Assert.Equal("{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":null}", SettingsJsonWriter.Write(plain));

        _app.GiveClip(_app.Tracks[1], 4800);
        _app.Tracks[1].Colour = TrackColour.BLUE;

        // A slot emptied keeps its colour, and so does the loop saved with it.
        _app.Tracks[4].Colour = TrackColour.YELLOW;
        StoreDriver.RunToEnd(_app, Store.SaveLoop(_app.Loop, "c"));
        var loop = Path.Combine(Store.GetKelvaraPath(), "c");
        var text = File.ReadAllText(Path.Combine(LoopFiles.Content(loop), "settings.json"));
        Assert.EndsWith(",\"TrackColours\":[null,\"Blue\",null,null,\"Yellow\",null]}", text, StringComparison.Ordinal);

        _app.Tracks[1].Colour = TrackColour.RED;
        _app.Tracks[4].Colour = N;
        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));
        _app.Loop.LoadLoopEntity(Store.GetLoadedLoop()!);
        Assert.Equal([N, TrackColour.BLUE, N, N, TrackColour.YELLOW, N], _app.Tracks.Select(static t => t.Colour));
        Assert.False(_app.Main.WouldLoseWork);
    }
}
