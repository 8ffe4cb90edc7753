using Kelvara.Core;

namespace Kelvara.Views;

/// <summary>The application's knobs, each with its range, default, wheel step and caption.</summary>
public static class Dials
{
    public const float DEFAULT_BPM = 120;

    public static SliderButton Tempo(float bpm) => new("BPM", bpm, 40, 210)
    {
        DefaultValue = DEFAULT_BPM,
        FineStep = 0.5f,
        FormatValue = DialValueText.Tempo,
    };

    public static SliderButton Volume() => new("Volume", 1, 0, 1)
    {
        FineStep = 0.01f,
        FormatValue = DialValueText.Volume,
    };

    /// <summary>The microphone's gain, as a factor: 0 to 4 (+12 dB), 1 leaving it as it is.</summary>
    public static SliderButton InputGain(float gain) => new("Gain", gain, 0, 4)
    {
        DefaultValue = 1,
        FineStep = 0.01f,
        FormatValue = DialValueText.Volume,
    };

    /// <summary>The metronome's clicks, apart from the loop's volume; the first start's is half.</summary>
    public static SliderButton ClickVolume() => new("Click", 0.5f, 0, 1)
    {
        FineStep = 0.01f,
        FormatValue = DialValueText.Volume,
    };

    /// <summary>The wheel crosses from forwards into backwards, past the pitch of 0 that would stop the loop.</summary>
    public static SliderButton Pitch() => new("Pitch", 1, -1, 1)
    {
        FineStep = 0.01f,
        SkipsZero = true,
        FormatValue = DialValueText.Pitch,
    };

    /// <summary>In millibels; its owner keeps the default at the level the track's preset sets.</summary>
    public static SliderButton ReverbLevel(float level) => new("Reverb", level, -3000, 2000)
    {
        FineStep = 50,
        FormatValue = DialValueText.ReverbLevel,
    };

    /// <summary>A spring-back knob whose deflection moves the audio each frame; a wheel notch moves it by a millisecond.</summary>
    public static SliderButton Shift(int sampleRate) => new("Shift", 0, -250, 250)
    {
        IsContinuesSliderButton = true,
        FineStep = sampleRate / 1000f,
        FormatValue = frames => DialValueText.Shift(frames, sampleRate),
    };
}
