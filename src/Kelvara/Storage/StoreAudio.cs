using Kelvara.Platform.Host;

namespace Kelvara.Storage;

/// <summary>What the loop store and the session store share: the loop root and their progress.</summary>
public abstract class StoreAudio : HostComponent
{
    public bool IsLoading { get; protected set; }
    public string StatusMessage { get; set; } = "";

    /// <summary>
    /// The loop root: the data directory with every edition's identifier turned into the first
    /// edition's, so that all editions keep their loops in one place.
    /// </summary>
    public string GetKelvaraPath()
        => Platform.DataDirectory
            .Replace("com.brantwell.kelvara2", "com.brantwell.kelvara", StringComparison.Ordinal)
            .Replace("com.brantwell.kelvaravantor", "com.brantwell.kelvara", StringComparison.Ordinal);

    protected void CreateFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Could not create the folder {path}: {e.Message}");
        }
    }
}
