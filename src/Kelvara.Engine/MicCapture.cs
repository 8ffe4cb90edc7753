using System.Diagnostics.CodeAnalysis;


namespace Kelvara.Engine;

/// <summary>The default microphone, looping into a ring clip.</summary>
public sealed class MicCapture
{
    private readonly CaptureRing _ring;
    private readonly AudioEngine _engine;
    private readonly IEngineLog _log;

    internal MicCapture(CaptureRing ring, AudioEngine engine, IEngineLog log)
    {
        _ring = ring;
        _engine = engine;
        _log = log;
    }

    /// <summary>A real input device is capturing (otherwise the ring stays silent).</summary>
    public bool IsAvailable { get; internal set; }

    public bool IsRecording { get; private set; }

    /// <summary>The input gain, applied as the device's frames go into the ring: the recordings, the meter and the monitor all hear it.</summary>
    public float Gain
    {
        get => _ring.Gain;
        set => _ring.Gain = value;
    }

    /// <summary>Captured samples that reached full scale after the gain, since start.</summary>
    public long ClippedSamples => _ring.ClippedSamples;

    /// <summary>The ring clip, once started; it stays after <see cref="End"/>.</summary>
    public SampleClip? Clip { get; private set; }

    /// <summary>Loops the input into a new one-channel ring of the given seconds at the given rate.</summary>
    [SuppressMessage("ApiDesign", "RS0030", Justification = "Main thread: says in the log when the rate asked for is not the ring's")]
    public SampleClip Start(int lengthSeconds, int frequency)
    {
        ThreadSafety.EnsureNotAudioThread();
        if (frequency != _ring.Frequency)
        {
            // The device delivers at the output rate; a ring at another rate would play at the wrong speed.
            _log.Write($"Microphone ring asked for {frequency} Hz; it runs at the output rate, {_ring.Frequency} Hz.");
        }

        var frames = (int)Math.Min(int.MaxValue, (long)Math.Max(0, lengthSeconds) * _ring.Frequency);
        Clip = new SampleClip("Microphone", frames, 1, _ring.Frequency);
        _ring.Request(Clip);
        IsRecording = true;
        return Clip;
    }

    public void End()
    {
        _ring.Request(null);
        IsRecording = false;
    }

    /// <summary>
    /// The write position within the ring: the frame after the last one written. Whatever lies at or
    /// beyond it is a ring old, so something that plays the ring live must start behind it. 0 when not recording.
    /// </summary>
    public int GetPosition() => IsCapturing ? (int)(_ring.Written % Clip!.Samples) : 0;

    /// <summary>
    /// The frame the microphone hears now (at the engine's frame stamp), counted from the ring's start
    /// and not wrapped. It may lie up to a device block and a late callback beyond
    /// <see cref="GetFramesWritten"/>: those frames are heard but not yet delivered.
    /// </summary>
    public long GetFramePosition() => IsCapturing ? Math.Max(0, _engine.InputFrameStamp - _ring.StartFrames) : 0;

    /// <summary>The frames written into the ring so far, counted from its start and not wrapped; the ring holds the last of them.</summary>
    public long GetFramesWritten() => IsCapturing ? _ring.Written : 0;

    private bool IsCapturing => IsRecording && Clip is { Samples: > 0 } clip && _ring.Started == clip;
}
