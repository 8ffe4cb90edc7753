namespace Kelvara.Engine;

/// <summary>An exception caught on the audio thread, handed to the main thread to log; the tap that threw, if any.</summary>
internal sealed record AudioFault(Exception Error, OutputMixTap? Tap);
