namespace Kelvara.Engine;

/// <summary>
/// Receives every block of the final output mix on the audio thread: interleaved floats, the channel
/// count, and the output frame the block begins at (frames the device lost are handed over as silence,
/// in their places). It must not block, allocate much or keep the span.
/// </summary>
[AudioThread]
public delegate void OutputMixTap(ReadOnlySpan<float> block, int channels, long frame);
