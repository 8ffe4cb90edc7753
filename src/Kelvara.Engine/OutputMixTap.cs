namespace Kelvara.Engine;

/// <summary>
/// Receives every block of the final output mix on the audio thread: interleaved floats and the
/// channel count. It must not block, allocate much or keep the span.
/// </summary>
[AudioThread]
public delegate void OutputMixTap(ReadOnlySpan<float> block, int channels);
