using System.Collections;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Platform.Storage;

namespace Kelvara.Storage;

/// <summary>
/// Saved sessions: WAV files in the Sessions folder of the loop root, saved from the last recorded
/// session, listed, loaded into one playback track and deleted.
/// </summary>
public sealed class SessionStore : StoreAudio
{
    public const string NAME_TAKEN = "This name is already taken";
    public const string NAME_NOT_ALLOWED = "This name is not allowed";
    public const string NO_SESSION = "No session to save";
    public const string SAVING = "Saving...";
    public const string FILE_MISSING = "File does not exist";

    // Separators, and the one character no file name may hold.
    private static readonly char[] _pathCharacters = ['/', '\\', '\0'];

    // The clip of the last session written, so that a session saved once is known to be on disk.
    private SampleClip? _savedClip;

    public Track? LoadedSession { get; private set; }

    /// <summary>The clip was saved as a session file.</summary>
    public bool IsSaved(SampleClip clip) => ReferenceEquals(clip, _savedClip);

    /// <summary>The sessions folder.</summary>
    public string SessionsPath => _pathToStore;

    public override void StartPhase1()
    {
        _pathToStore = Path.Combine(GetKelvaraPath(), LoopStore.SESSIONS_FOLDER);
        CreateFolder(_pathToStore);
    }

    public void Constructor(MainController mainController)
    {
        LoadedSession = mainController.GetNewTrack();
        LoadedSession.Loop = false;
    }

    /// <summary>Every file in the sessions folder, in listing order; an unreadable folder lists none.</summary>
    public List<FileInfo> GetSessionNames()
    {
        try
        {
            return [.. new DirectoryInfo(_pathToStore).EnumerateFiles()];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The file a session of this name is saved as: spaces become "_", and ".wav" follows.</summary>
    public static string GetFileName(string name) => name.Replace(" ", "_", StringComparison.Ordinal) + ".wav";

    /// <summary>Saves the clip of <paramref name="session"/> as the session named <paramref name="name"/>.</summary>
    public IEnumerator SaveSession(Track? session, string name)
    {
        var fileName = GetFileName(name);
        if (GetSessionNames().Exists(f => string.Equals(f.Name, fileName, StringComparison.Ordinal)))
        {
            StatusMessage = NAME_TAKEN;
            yield break;
        }

        if (!IsAllowed(name, fileName))
        {
            StatusMessage = NAME_NOT_ALLOWED;
            yield break;
        }

        // A session still being processed has no clip yet: nothing is written rather than an empty file.
        if (session?.Clip is null)
        {
            StatusMessage = NO_SESSION;
            yield break;
        }

        StatusMessage = SAVING;
        yield return null;

        if (session.Clip is not { } clip)
        {
            StatusMessage = NO_SESSION;
            yield break;
        }

        StatusMessage = Write(clip, Path.Combine(_pathToStore, fileName));
        if (StatusMessage.Length == 0)
        {
            _savedClip = clip;
        }
    }

    /// <summary>Loads a session file into <see cref="LoadedSession"/>; it is not started.</summary>
    public IEnumerator LoadSession(FileInfo sessionFile)
    {
        IsLoading = true;
        StatusMessage = "";
        var file = new FileInfo(sessionFile.FullName);
        if (!file.Exists)
        {
            StatusMessage = FILE_MISSING;
            IsLoading = false;
            yield break;
        }

        try
        {
            yield return LoadTrack(file.FullName, WavDecoder.MAX_SESSION_MINUTES);

            // A file that failed to decode leaves no clip: the previous one is not shown under its name.
            var track = LoadedSession!;
            if (track.HasAudio)
            {
                track.RemoveAudio();
            }

            track.Clip = _loadedAudioClip;
            track.UpdateWaveform();
        }
        finally
        {
            IsLoading = false;
        }
    }

    public void RemoveSession(FileInfo file)
    {
        try
        {
            file.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StatusMessage = "Couldn't delete the session";
            Platform.Log.Write($"Could not delete the session {file.FullName}: {e.Message}");
        }
    }

    /// <summary>A name that stays a plain file inside the sessions folder.</summary>
    private bool IsAllowed(string name, string fileName)
    {
        if (name.IndexOfAny(_pathCharacters) >= 0 || name is "." or "..")
        {
            return false;
        }

        var folder = Path.GetFullPath(_pathToStore);
        return string.Equals(Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, fileName))), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the file beside the loops' unfinished saves and moves it in once whole, so the list never
    /// shows half a session; the status text afterwards, empty when it worked.
    /// </summary>
    private string Write(SampleClip clip, string target)
    {
        var staging = Path.Combine(GetKelvaraPath(), LoopFolderStaging.FOLDER, "session-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            WavWriter.SaveWav(staging, clip);
            File.Move(staging, target, overwrite: false);
            return "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Could not save the session {target}: {e.Message}");
            TryDelete(staging);
            return "Couldn't save the session: " + e.Message;
        }
    }

    private void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Write($"Could not remove the unfinished session {file}: {e.Message}");
        }
    }
}
