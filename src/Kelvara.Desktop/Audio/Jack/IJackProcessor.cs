namespace Kelvara.Desktop.Audio.Jack;

/// <summary>What runs in the client's process callback, on JACK's real-time thread: it allocates nothing, locks nothing, logs nothing.</summary>
internal interface IJackProcessor
{
    /// <summary>One cycle of the given frames; also called once before activation, to compile the path.</summary>
    void Process(uint frames);

    /// <summary>Before activation, after that first call: forgets what the call saw.</summary>
    void Restart();
}
