using Kelvara.Engine;
using Kelvara.Testing;
using Kelvara.Platform.Host;

namespace Kelvara.Tests.Engine;

/// <summary>An engine on a virtual clock with a headless output, driven frame by frame as the host would.</summary>
internal sealed class AudioRig : IDisposable
{
    public const int RATE = 48000;

    public AudioRig(int channels = 1, int blockFrames = 256)
    {
        Engine = new AudioEngine(RATE, channels, () => Clock.Now, Log);
        Output = new HeadlessAudioDevice(channels, blockFrames);
        Engine.UseOutput(Output);
    }

    public ManualClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public AudioEngine Engine { get; }
    public HeadlessAudioDevice Output { get; }

    /// <summary>A clip whose frame i holds sign × (i + 1) / frames, so every frame is told apart.</summary>
    public static SampleClip Ramp(int frames, float sign = 1f, int repeats = 1)
    {
        var clip = new SampleClip("ramp", frames * repeats, 1, RATE);
        var data = new float[frames * repeats];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = sign * ((i % frames) + 1) / frames;
        }

        clip.SetData(data, 0);
        return clip;
    }

    public AudioVoice Voice(SampleClip clip, float pitch = 1f, bool loop = true)
    {
        var voice = Engine.CreateVoice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Pitch = pitch;
        return voice;
    }

    /// <summary>Lets virtual time pass over the frames while the device renders them, then starts a main-thread frame.</summary>
    public float[] Advance(long frames)
    {
        Clock.Advance((double)frames / RATE);
        var rendered = Render(frames);
        Engine.BeginFrame();
        return rendered;
    }

    /// <summary>The device renders frames without virtual time passing (the audio thread running ahead of the main thread).</summary>
    public float[] Render(long frames)
    {
        Output.Recording = [];
        Output.Render(frames);
        var rendered = Output.Recording.ToArray();
        Output.Recording = null;
        return rendered;
    }

    public void Dispose() => Engine.Dispose();
}
