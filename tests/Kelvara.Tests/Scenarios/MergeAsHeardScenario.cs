using Kelvara.Engine;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>A merge keeps what was heard: the two tracks' sound, reverbs and volumes included, is the merged track's.</summary>
public sealed class MergeAsHeardScenario : IDisposable
{
    private const int BAR = TouchScreen.BAR;
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData("Concerthall", 0.741f, 1f, 1f)]
    [InlineData("Hangar", 1f, 0.5f, 1f)]
    [InlineData("Off", 0.741f, 1f, 1f)]
    [InlineData("Concerthall", 0.741f, 1f, -1f)]
    public void The_merged_track_sounds_as_the_two_did(string chordRoom, float chordVolume, float drumVolume, float pitch)
    {
        var drums = Give(0, BAR, static i => i % 24000 < 600 ? 0.8f * MathF.Exp(-i % 24000 / 120f) * MathF.Sin(i * 0.9f) : 0);
        var chord = Give(1, 2 * BAR, static i => 0.3f * MathF.Exp(-(i % 48000) / 9000f) * (MathF.Sin(i * 0.0576f) + MathF.Sin(i * 0.0726f)));
        chord.SetUserReverbPresetBasedOnName(chordRoom);
        chord.Volume = chordVolume;
        drums.Volume = drumVolume;
        _app.Loop.SetPitch(pitch);
        _app.Run(12);

        // One pass of the loop as it sounds, from where the chord is at the first recorded frame.
        var heard = Record(2 * BAR, chord);

        var screen = new TouchScreen(_app);
        screen.Drag(0, screen.View(1).TargetRect.Center);
        _app.Platform.ClickLabel(_app.Host, "Yes");
        _app.Frame();
        Assert.False(drums.HasAudio);
        Assert.IsType<NormalTrackState>(screen.View(1).CurrentTrackState);
        _app.Run(1);
        var merged = Record(2 * BAR, chord);

        // Both passes lined up at the same place in the loop (backwards, the positions run down): the merged track, dry, plays what both played.
        var by = pitch > 0 ? heard.From - merged.From : merged.From - heard.From;
        var error = Rms(heard.Samples.Zip(Rotated(merged, by), static (a, b) => a - b));
        // The rooms' modulation runs on unlike phases: a twentieth is left where the wet part alone is a tenth and more.
        Assert.True(error < 0.05 * Rms(heard.Samples), $"the merged track differs from what was heard by {error / Rms(heard.Samples):P1} of its level");
    }

    private (float[] Samples, int From) Record(int frames, Kelvara.Audio.Track chord)
    {
        var output = _app.Platform.Output;
        var from = chord.GetTimeSample();
        output.Recording = [];
        while (output.Recording.Count < 2 * frames)
        {
            _app.Frame();
        }

        var stereo = output.Recording;
        output.Recording = null;
        return ([.. Enumerable.Range(0, frames).Select(i => 0.5f * (stereo[2 * i] + stereo[(2 * i) + 1]))], from);
    }

    private static float[] Rotated((float[] Samples, int From) pass, int by)
    {
        var n = pass.Samples.Length;
        return [.. Enumerable.Range(0, n).Select(i => pass.Samples[(((i + by) % n) + n) % n])];
    }

    private static double Rms(IEnumerable<float> samples) => Math.Sqrt(samples.Average(static s => (double)s * s));

    private Kelvara.Audio.Track Give(int index, int frames, Func<int, float> signal)
    {
        var track = _app.Tracks[index];
        var clip = new SampleClip("recorded", frames, 1, 48000);
        clip.SetData([.. Enumerable.Range(0, frames).Select(signal)], 0);
        track.Clip = clip;
        track.UpdateWaveform();
        track.Play();
        _app.Loop.GetTracks()[track]!.CurrentTrackState = new NormalTrackState();
        _app.Loop.SyncTrackWithMetronome(track);
        _app.Frame();
        return track;
    }
}
