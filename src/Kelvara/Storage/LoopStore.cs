using Kelvara.Audio;

namespace Kelvara.Storage;

/// <summary>
/// Saved loops: one folder per loop under the loop root (and the other editions' data folders),
/// listed, checked by name, saved track by track, loaded back and deleted.
/// </summary>
public sealed partial class LoopStore : StoreAudio
{
    public const string SESSIONS_FOLDER = "Sessions";

    // Separators, and the one character no file name may hold.
    private static readonly char[] _pathCharacters = ['/', '\\', '\0'];

    private LoopStoreEntity? _loadedLoopStoreEntity;
    private bool _isConvertingOldToNew;
    private bool _isSaving;

    public override void StartPhase2()
    {
        _pathToStore = GetKelvaraPath();
        CreateFolder(_pathToStore);
        foreach (var folder in ListedFolders())
        {
            try
            {
                foreach (var line in LoopFolderStaging.Recover(folder))
                {
                    Platform.Log.Write(line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Write($"Could not tidy the unfinished saves in {folder}: {e.Message}");
            }
        }
    }

    /// <summary>The saved loops in listing order: the loop root's, then this edition's and the other edition's data folders'.</summary>
    public List<DirectoryInfo> GetSavedNames()
    {
        var loops = new List<DirectoryInfo>();
        foreach (var folder in ListedFolders())
        {
            try
            {
                loops.AddRange(new DirectoryInfo(folder).EnumerateDirectories().Where(static d => !IsReservedName(d.Name)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be read lists nothing; the others still do.
            }
        }

        return loops;
    }

    public bool ValidateSave(LoopController loopController, string name, out string errorMessage)
    {
        if (GetSavedNames().Any(d => string.Equals(d.Name, name, StringComparison.Ordinal)))
        {
            errorMessage = "This name is already taken";
            return false;
        }

        if (IsReservedName(name) || name.IndexOfAny(_pathCharacters) >= 0 || name is "." or "..")
        {
            errorMessage = "This name is not allowed";
            return false;
        }

        return ValidateOverwrite(loopController, name, out errorMessage);
    }

    public bool ValidateOverwrite(LoopController loopController, string name, out string errorMessage)
    {
        if (name.Length == 0)
        {
            errorMessage = "Please enter a name";
            return false;
        }

        if (loopController.IsEmpty)
        {
            errorMessage = "No tracks to save";
            return false;
        }

        errorMessage = "";
        return true;
    }

    public LoopStoreEntity? GetLoadedLoop() => _loadedLoopStoreEntity;

    public void ClearLoadedLoop()
    {
        _loadedLoopStoreEntity = null;
        _loadedAudioClip = null;
        IsLoading = false;
    }

    /// <summary>Deletes the loop folder at the full path <paramref name="name"/> with everything in it.</summary>
    public void RemoveTracks(string name)
    {
        try
        {
            LoopFolderStaging.Delete(new DirectoryInfo(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StatusMessage = "Couldn't delete the loop";
            Platform.Log.Write($"Could not delete the loop {name}: {e.Message}");
        }
    }

    private static bool IsReservedName(string name) => name is SESSIONS_FOLDER or LoopFolderStaging.FOLDER;

    /// <summary>The folders whose subfolders are loops, as the editions share them.</summary>
    private List<string> ListedFolders()
    {
        var folders = new List<string> { _pathToStore };
        var dataDirectory = Platform.DataDirectory;
        if (SamePath(_pathToStore, dataDirectory))
        {
            return folders;
        }

        folders.Add(dataDirectory);
        var otherEdition = dataDirectory.Contains("vantor", StringComparison.Ordinal)
            ? dataDirectory.Replace("kelvaravantor", "kelvara2", StringComparison.Ordinal)
            : dataDirectory.Replace("kelvara2", "kelvaravantor", StringComparison.Ordinal);
        if (Directory.Exists(otherEdition))
        {
            folders.Add(otherEdition);
        }

        return folders;
    }

    private static bool SamePath(string a, string b)
        => string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
}
