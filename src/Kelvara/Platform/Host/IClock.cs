namespace Kelvara.Platform.Host;

/// <summary>The clocks of the host loop. <see cref="Time"/> and <see cref="DeltaTime"/> hold still during a frame.</summary>
public interface IClock
{
    /// <summary>The local wall-clock date and time.</summary>
    DateTime LocalNow { get; }

    /// <summary>Seconds since start-up, taken at the start of the frame.</summary>
    double Time { get; }

    /// <summary>Duration of the last frame in seconds.</summary>
    float DeltaTime { get; }

    /// <summary>Takes the time for the frame that starts now.</summary>
    void BeginFrame();
}
