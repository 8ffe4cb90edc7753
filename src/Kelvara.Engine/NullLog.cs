namespace Kelvara.Engine;

/// <summary>A log that keeps nothing: for the throwaway engine that warms up the audio path.</summary>
internal sealed class NullLog : IEngineLog
{
    public void Write(string message)
    {
    }
}
