namespace Kelvara.Platform.Storage;

/// <summary>The sample forms a WAV file's data can take.</summary>
internal enum WavEncoding
{
    Unsigned8,
    Signed16,
    Signed24,
    Signed32,
    Float32,
    Float64,
    ALaw,
    MuLaw,
}
