using Kelvara.Engine;

namespace Kelvara.Storage;

/// <summary>A loop as loaded into memory.</summary>
public sealed class LoopStoreEntity
{
    /// <summary>The decoded track files by track index.</summary>
    public Dictionary<int, SampleClip> LoadedAudioClips { get; } = [];

    public LoopStoreSettings LoopSettings { get; set; } = new();
}
