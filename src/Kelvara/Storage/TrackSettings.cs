namespace Kelvara.Storage;

/// <summary>The saved settings of one track slot.</summary>
public sealed class TrackSettings
{
    public int Id { get; set; }
    public string? UserReverbPreset { get; set; }
    public float ReverbLevel { get; set; }
    public float Volume { get; set; }
}
