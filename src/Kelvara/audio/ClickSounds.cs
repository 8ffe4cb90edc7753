/*
 * Synthesises the metronome's two beeps and the calibration click as mono clips, each a sine wave
 * that fades linearly to silence.
 */
using Kelvara.Platform;

namespace Kelvara.Audio;

public static class ClickSounds
{
    public static SampleClip[] CreateMetronomeSounds(int sampleRate)
        => [Beep("High beep", sampleRate, 1500), Beep("Low beep", sampleRate, 800)];

    public static SampleClip CreateCalibrationClick(int sampleRate) => Beep("Click", sampleRate, 3000);

    private static SampleClip Beep(string name, int rate, float hz)
    {
        // A twentieth of a second: 2205 samples at a rate of 44100.
        var n = rate / 20;
        var data = new float[n];
        for (var i = 0; i < n; i++)
        {
            data[i] = 0.9f * MathF.Sin(2 * MathF.PI * hz * i / rate) * (1 - ((float)i / n));
        }

        var clip = new SampleClip(name, n, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
