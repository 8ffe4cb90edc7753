using System.Collections;

namespace Kelvara.Storage;

public sealed partial class LoopStore
{
    /// <summary>
    /// Reads the loop folder at <paramref name="filePath"/> into a new entity: an old loop is converted
    /// first, then every track file is decoded, one or more frames each. A load that cannot read the
    /// folder ends with no entity and a status text.
    /// </summary>
    public IEnumerator LoadLoop(string filePath)
    {
        try
        {
            yield return ReadLoop(filePath);
        }
        finally
        {
            if (IsLoading)
            {
                // Only a fault of the program itself leaves a load here; the menu must not wait for ever.
                EndLoad(null, "Couldn't load the loop");
            }
        }
    }

    private IEnumerator ReadLoop(string filePath)
    {
        _loadedAudioClip = null;
        var folder = new DirectoryInfo(filePath);
        if (!folder.Exists)
        {
            StatusMessage = "Directory does not exist";
            yield break;
        }

        var entity = new LoopStoreEntity();
        _loadedLoopStoreEntity = entity;
        DirectoryInfo? content = null;
        var error = Unreadable(Attempt(() => content = LoopFolder.ContentFolder(folder)));
        IsLoading = true;
        StatusMessage = "Loading...";
        yield return null;

        if (error is null && content is null)
        {
            error = "This loop has no content folder";
        }

        List<FileInfo> files = [];
        error ??= Unreadable(Attempt(() => files = [.. content!.EnumerateFiles()]));
        if (error is null && files.Exists(static f => f.Name == LoopFolder.OLD_SETTINGS_FILE))
        {
            StartTask(ConvertOldLoopToNew(files));
            while (_isConvertingOldToNew)
            {
                yield return null;
            }

            error = File.Exists(Path.Combine(content!.FullName, LoopFolder.OLD_SETTINGS_FILE))
                ? StatusMessage
                : Unreadable(Attempt(() => files = [.. content.EnumerateFiles()]));
        }

        error ??= ReadSettings(files, entity);
        if (error is not null)
        {
            EndLoad(null, error);
            yield break;
        }

        // The files that could not be read, and why.
        List<(string Name, string Why)> failed = [];
        foreach (var file in files.Where(LoopFolder.IsTrackFile))
        {
            if (!LoopFolder.TryGetTrackIndex(file, out var index) || entity.LoadedAudioClips.ContainsKey(index))
            {
                Platform.Log.Write($"Skipped the track file {file.FullName}: its name is not a new slot number");
                Fail(file, "its name is not a track number");
                continue;
            }

            yield return LoadTrack(file.FullName);
            if (_loadedAudioClip is null)
            {
                Fail(file, _loadError);
                continue;
            }

            entity.LoadedAudioClips[index] = _loadedAudioClip;
        }

        if (entity.LoadedAudioClips.Count == 0)
        {
            // Nothing to play: what plays now, and its undo, stay as they are.
            EndLoad(null, failed.Count == 0 ? "This loop has no tracks" : "Couldn't load the loop: no track could be read: " + Failures());
            yield break;
        }

        EndLoad(entity, failed.Count == 0 ? "" : "Loaded without " + Failures());

        void Fail(FileInfo file, string why)
        {
            failed.Add((file.Name, why));
        }

        // "3.wav: why", or for several "2.wav, 3.wav (2.wav: why)".
        string Failures()
        {
            failed.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
            var first = $"{failed[0].Name}: {failed[0].Why}";
            return failed.Count == 1 ? first : $"{string.Join(", ", failed.Select(static f => f.Name))} ({first})";
        }
    }

    private static string? Unreadable(string? error) => error is null ? null : "Couldn't read the loop: " + error;

    private string? ReadSettings(List<FileInfo> files, LoopStoreEntity entity)
    {
        var settingsFiles = files.FindAll(static f => f.Name == LoopFolder.SETTINGS_FILE);
        if (settingsFiles.Count != 1)
        {
            return "This loop has no settings file";
        }

        string? text = null;
        var error = Attempt(() => text = LoopFolder.ReadSettingsText(settingsFiles[0].FullName));
        if (error is not null)
        {
            return "Couldn't read the loop's settings: " + error;
        }

        if (text is null)
        {
            Platform.Log.Write($"The settings of {settingsFiles[0].FullName} are damaged: larger than {LoopFolder.MAX_SETTINGS_BYTES} bytes");
            return "This loop's settings are damaged";
        }

        try
        {
            entity.LoopSettings = SettingsJsonReader.Read(text);
            LoopSettingsLimits.Hold(entity.LoopSettings, settingsFiles[0].FullName, Platform.Log);
            return null;
        }
        catch (FormatException e)
        {
            Platform.Log.Write($"The settings of {settingsFiles[0].FullName} are damaged: {e.Message}");
            return "This loop's settings are damaged";
        }
    }

    /// <summary>Ends a load: the entity that was read (none when it failed) and the text to show, empty when all went well.</summary>
    private void EndLoad(LoopStoreEntity? entity, string status)
    {
        _loadedLoopStoreEntity = entity;
        IsLoading = false;
        StatusMessage = status;
    }
}
