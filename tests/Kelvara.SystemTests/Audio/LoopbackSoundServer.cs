namespace Kelvara.SystemTests.Audio;

/// <summary>
/// A private sound server whose output comes back as the microphone (on a clock of its own when asked),
/// with this process's environment pointing SDL at it until disposed. Fails the calling test, saying
/// why, when the server did not start.
/// </summary>
public sealed class LoopbackSoundServer : IDisposable
{
    private readonly PulseAudioServer _server;
    private readonly NativeEnvironment _environment = new();

    public LoopbackSoundServer(bool twoClocks = false)
    {
        _server = new PulseAudioServer(twoClocks);
        try
        {
            _server.EnsureRunning();
        }
        catch
        {
            _server.Dispose();
            throw;
        }

        foreach (var (name, value) in _server.ClientEnvironment)
        {
            _environment.Set(name, value);
        }
    }

    /// <summary>The server, for its client tools and sinks.</summary>
    public PulseAudioServer Server => _server;

    /// <summary>Points SDL at another of its drivers for the programs started from now on.</summary>
    public void UseDriver(string driver) => _environment.Set("SDL_AUDIO_DRIVER", driver);

    /// <summary>Stops the sound server for a while and lets it go on.</summary>
    public void Pause(TimeSpan length) => _server.Pause(length);

    public void Dispose()
    {
        _environment.Dispose();
        _server.Dispose();
    }
}
