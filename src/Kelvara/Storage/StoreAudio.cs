using System.Collections;
using Kelvara.Engine;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Storage;

/// <summary>
/// What the loop store and the session store share: the folder they work in, their progress as a
/// flag and a status text that the menu polls, and the decoding of one WAV file off the main thread.
/// </summary>
public abstract class StoreAudio : HostComponent
{
    private protected string _pathToStore = "";

    /// <summary>The clip of the last <see cref="LoadTrack"/> that succeeded; null after one that failed.</summary>
    private protected SampleClip? _loadedAudioClip;

    private protected bool _loadingTrack;

    /// <summary>Why the last <see cref="LoadTrack"/> failed, as the platform said it; empty after one that worked.</summary>
    private protected string _loadError = "";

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

    /// <summary>
    /// Decodes one WAV file into <see cref="_loadedAudioClip"/> as a track plays it (one channel at the
    /// output rate); done at a later frame.
    /// </summary>
    public IEnumerator LoadTrack(string file, int maxMinutes = WavDecoder.MAX_TRACK_MINUTES)
    {
        _loadingTrack = true;
        _loadedAudioClip = null;
        _loadError = "";
        var name = Path.GetFileName(file).Replace(".wav", "", StringComparison.Ordinal);
        var decoding = WavDecoding.Start(file, name, Platform.Audio.OutputSampleRate, maxMinutes);
        yield return new WaitUntil(() => decoding.IsDone);
        if (decoding.Clip is null)
        {
            _loadError = decoding.Error;
            StatusMessage = "Couldn't Load file. Error: " + decoding.Error;
            Platform.Log.Write($"Couldn't Load file {file}. Error: {decoding.Error}");
        }
        else
        {
            _loadedAudioClip = decoding.Clip;
        }

        _loadingTrack = false;
    }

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
