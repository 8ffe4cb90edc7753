namespace Kelvara.Engine;

/// <summary>
/// A voice's whole state as of a frame stamp, sent from the main thread to the audio thread. Sending
/// the whole state means a later command supersedes any earlier one.
/// </summary>
internal readonly record struct VoiceCommand(VoicePlayback Target, VoiceState State, long Stamp);
