using System.Diagnostics;
using Kelvara.Engine;
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

/// <summary>
/// Loop tracks in the forms and at the rates other tools write them, made by sox here and loaded
/// through the loop store: each becomes one channel at the output rate, as long in time and as high in
/// pitch as it was.
/// </summary>
public sealed class SoxWavFormsTests : IDisposable
{
    private const int OUTPUT_RATE = 48000;
    private const double SECONDS = 1.5;
    private const double TONE = 440;
    private const double LEVEL = 0.5;

    private readonly HeadlessApp _app = new(sampleRate: OUTPUT_RATE);

    private LoopStore Store => _app.Main.LoopStore;

    public void Dispose() => _app.Dispose();

    [Theory]
    [InlineData(48000, 1, "-b 16 -e signed-integer", false)]
    [InlineData(44100, 1, "-b 16 -e signed-integer", false)]
    [InlineData(22050, 1, "-b 16 -e signed-integer", false)]
    [InlineData(16000, 1, "-b 16 -e signed-integer", false)]
    [InlineData(96000, 2, "-b 24 -e signed-integer", false)]
    [InlineData(32000, 1, "-b 32 -e signed-integer", false)]
    [InlineData(11025, 1, "-b 8 -e unsigned-integer", false)]
    [InlineData(48000, 2, "-b 32 -e floating-point", false)]
    [InlineData(44100, 1, "-b 64 -e floating-point", false)]
    [InlineData(8000, 1, "-e u-law", false)]
    [InlineData(8000, 1, "-e a-law", false)]
    [InlineData(48000, 3, "-b 16 -e signed-integer", false)]
    [InlineData(48000, 5, "-b 16 -e signed-integer", false)]
    [InlineData(44100, 6, "-b 24 -e signed-integer", false)]
    [InlineData(48000, 7, "-b 16 -e signed-integer", false)]
    [InlineData(44100, 1, "-b 16 -e signed-integer", true)]
    [InlineData(48000, 2, "-b 16 -e signed-integer", true)]
    public void A_track_written_by_sox_loads_at_the_output_rate_with_its_length_and_pitch(int rate, int channels, string form, bool toPipe)
    {
        var loop = Path.Combine(Store.GetKelvaraPath(), "sox");
        Directory.CreateDirectory(LoopFiles.Content(loop));
        LoopFiles.WriteLoop(loop);
        var file = Path.Combine(LoopFiles.Content(loop), "0.wav");
        Sox(file, rate, channels, form, toPipe);

        StoreDriver.RunToEnd(_app, Store.LoadLoop(loop));

        Assert.Equal("", Store.StatusMessage);
        var clip = Store.GetLoadedLoop()!.LoadedAudioClips[0];
        Assert.Equal((1, OUTPUT_RATE), (clip.Channels, clip.Frequency));
        // sox rounds the length to whole samples of its own rate.
        var slack = 1 + (OUTPUT_RATE / rate);
        Assert.InRange(clip.Samples, (SECONDS * OUTPUT_RATE) - slack, (SECONDS * OUTPUT_RATE) + slack);
        var (tone, level) = Measure(clip);
        Assert.InRange(tone, TONE - 1, TONE + 1);

        // Within the coarsest form's steps: A-law and µ-law hold 0.5 only to about 3 %.
        Assert.InRange(level, LEVEL * 0.95, LEVEL * 1.05);
    }

    /// <summary>The tone's frequency from its zero crossings and its level from its peak, away from the clip's ends.</summary>
    private static (double Tone, double Level) Measure(SampleClip clip)
    {
        var samples = new float[clip.Samples];
        clip.GetData(samples, 0);
        var middle = samples.AsSpan(OUTPUT_RATE / 10, samples.Length - (OUTPUT_RATE / 5));
        int? first = null;
        var last = 0;
        var crossings = -1;
        for (var i = 1; i < middle.Length; i++)
        {
            if (middle[i - 1] < 0 && middle[i] >= 0)
            {
                first ??= i;
                last = i;
                crossings++;
            }
        }

        var level = 0f;
        foreach (var sample in middle)
        {
            level = Math.Max(level, Math.Abs(sample));
        }

        return (crossings * (double)OUTPUT_RATE / (last - first!.Value), level);
    }

    /// <summary>
    /// A sine on every channel in the given form. To a pipe, sox cannot go back to write the sizes:
    /// the header then says 0x7ffff000 bytes of data, and the data runs to the end of the file.
    /// </summary>
    private static void Sox(string file, int rate, int channels, string form, bool toPipe)
    {
        var tone = $"synth {SECONDS.ToString(System.Globalization.CultureInfo.InvariantCulture)} sine {TONE} vol {LEVEL.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        var format = $"-r {rate} -c {channels} {form}";
        var command = toPipe
            ? $"sox -n -t raw {format} - {tone} | sox -t raw {format} - -t wav - | cat > '{file}'"
            : $"sox -n {format} '{file}' {tone}";
        var start = new ProcessStartInfo("sh") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("command -v sox >/dev/null || { echo 'sox is not installed (test.sh installs it)' >&2; exit 127; }; " + command);
        using var sox = Process.Start(start)!;
        var errors = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, $"sox could not make the file: {errors}");
        if (toPipe)
        {
            var header = File.ReadAllBytes(file).AsSpan(0, 44);
            Assert.Equal(0x7ffff000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));
        }
    }
}
