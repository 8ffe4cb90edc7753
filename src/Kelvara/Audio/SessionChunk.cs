namespace Kelvara.Audio;

/// <summary>A piece of a session's mix handed from the audio thread to the main thread: its samples and how many are filled.</summary>
internal readonly record struct SessionChunk(float[] Samples, int Count);
