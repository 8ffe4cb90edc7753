namespace Kelvara.Audio;

/// <summary>
/// A piece of a session's mix handed from the audio thread to the main thread: its samples, how many
/// are filled, and the output frame of the first.
/// </summary>
internal readonly record struct SessionChunk(float[] Samples, int Count, long Frame);
