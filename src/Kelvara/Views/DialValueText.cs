using System.Globalization;

namespace Kelvara.Views;

/// <summary>How the dials write their values: tempo in BPM, volumes and reverb levels in decibels, pitch as a speed ratio, shift in milliseconds.</summary>
public static class DialValueText
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    public static string Tempo(float bpm) => string.Create(_invariant, $"{bpm:0.#} BPM");

    /// <summary>A gain as decibels of amplitude; silence has none.</summary>
    public static string Volume(float gain) => gain <= 0 ? "-∞ dB" : Decibels(20 * MathF.Log10(gain));

    /// <summary>The speed against the recording, with "reverse" when the loop plays backwards.</summary>
    public static string Pitch(float pitch)
    {
        var ratio = string.Create(_invariant, $"{MathF.Abs(pitch):0.00}x");
        return pitch < 0 ? "reverse " + ratio : ratio;
    }

    /// <summary>Millibels as decibels.</summary>
    public static string ReverbLevel(float millibels) => Decibels(millibels / 100);

    /// <summary>Frames of shift as milliseconds; positive is later.</summary>
    public static string Shift(float frames, int sampleRate) => string.Create(_invariant, $"{frames * 1000 / sampleRate:+0.0;-0.0;0.0} ms");

    private static string Decibels(float decibels) => string.Create(_invariant, $"{decibels:+0.0;-0.0;0.0} dB");
}
