namespace Kelvara.Platform;

/// <summary>Renders every playing voice into the output on the audio thread.</summary>
public sealed class SoftwareMixer
{
    internal SoftwareMixer()
    {
        throw new NotImplementedException();
    }

    /// <summary>Frames rendered since start.</summary>
    public long RenderedFrames => throw new NotImplementedException();

    /// <summary>
    /// Audio thread: fills the interleaved block (the engine's channel count), hands it to the
    /// output-mix taps and returns. Never allocates, never blocks, never throws.
    /// </summary>
    public void Render(Span<float> interleaved) => throw new NotImplementedException();
}
