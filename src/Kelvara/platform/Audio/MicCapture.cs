namespace Kelvara.Platform;

/// <summary>The default microphone, looping into a ring clip.</summary>
public sealed class MicCapture
{
    internal MicCapture()
    {
        throw new NotImplementedException();
    }

    /// <summary>A real input device is capturing (otherwise the ring stays silent).</summary>
    public bool IsAvailable => throw new NotImplementedException();

    public bool IsRecording => throw new NotImplementedException();

    /// <summary>The ring clip, once started.</summary>
    public SampleClip? Clip => throw new NotImplementedException();

    /// <summary>Loops the input into a new one-channel ring of the given seconds at the given rate.</summary>
    public SampleClip Start(int lengthSeconds, int frequency) => throw new NotImplementedException();

    public void End() => throw new NotImplementedException();

    /// <summary>The write position in frames within the ring, now (at the engine's frame stamp).</summary>
    public int GetPosition() => throw new NotImplementedException();
}
