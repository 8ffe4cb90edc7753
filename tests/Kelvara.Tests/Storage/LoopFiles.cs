using Kelvara.Engine;
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

/// <summary>Loop folders written straight to disk, whole or damaged, for the store's tests.</summary>
internal static class LoopFiles
{
    public static string Content(string loop) => Path.Combine(loop, "0");

    public static void WriteLoop(string loop, params int[] slots)
    {
        var settings = new LoopStoreSettings { MetronomeBPM = 100, MetronomeAccent = 3, Pitch = 1, TrackSettings = new TrackSettings?[6] };
        foreach (var slot in slots)
        {
            WriteTrack(loop, slot.ToString(System.Globalization.CultureInfo.InvariantCulture), 100 + slot, 48000);
            settings.TrackSettings[slot] = new TrackSettings { Id = slot, UserReverbPreset = "Off", Volume = 0.5f };
        }

        File.WriteAllText(Path.Combine(Content(loop), "settings.json"), SettingsJsonWriter.Write(settings));
    }

    /// <summary>A ramp of <paramref name="frames"/> samples, so that lengths and contents can be told apart.</summary>
    public static SampleClip Ramp(int frames, int rate)
    {
        var clip = new SampleClip("ramp", frames, 1, rate);
        clip.SetData([.. Enumerable.Range(0, frames).Select(i => ((i % 200) - 100) / 128f)], 0);
        return clip;
    }

    public static string WriteTrack(string loop, string name, int frames, int rate)
        => WavWriter.SaveWav(Path.Combine(Content(loop), name), Ramp(frames, rate));
}
