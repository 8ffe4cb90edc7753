namespace Kelvara.SystemTests.Audio;

/// <summary>SDL's audio state is global: the audio system tests run one at a time, sharing one sound server.</summary>
[CollectionDefinition(NAME)]
public sealed class AudioCollection : ICollectionFixture<PulseAudioServer>
{
    public const string NAME = "Audio";
}
