using System.Collections;
using System.Text;
using Kelvara.Platform.Host;

namespace Kelvara.Storage;

public sealed partial class LoopStore
{
    private const string CONVERTING_FILE = ".converting.wav";

    /// <summary>
    /// Converts an old loop in place: settings.json from settings.txt, every track file resampled to
    /// the output rate as a 16-bit one-channel file. Each file is replaced in one rename and
    /// settings.txt goes last, so that a conversion cut short runs again whole on the next load.
    /// </summary>
    private IEnumerator ConvertOldLoopToNew(List<FileInfo> oldFiles)
    {
        try
        {
            yield return ConvertFiles(oldFiles);
        }
        finally
        {
            if (_isConvertingOldToNew)
            {
                // Only a fault of the program itself leaves a conversion here; the loader must not wait for ever.
                StatusMessage = "Couldn't convert the old loop";
                _isConvertingOldToNew = false;
            }
        }
    }

    private IEnumerator ConvertFiles(List<FileInfo> oldFiles)
    {
        _isConvertingOldToNew = true;
        StatusMessage = "Converting...";
        yield return null;

        var settingsFile = oldFiles.Find(static f => f.Name == LoopFolder.OLD_SETTINGS_FILE);
        if (settingsFile is null)
        {
            StatusMessage = "No old settings file";
            _isConvertingOldToNew = false;
            yield break;
        }

        var error = RebuildSettingsXmlToJson(settingsFile);
        if (error is not null)
        {
            StatusMessage = "Couldn't convert the old loop: " + error;
            Platform.Log.Write($"Could not convert {settingsFile.FullName}: {error}");
            _isConvertingOldToNew = false;
            yield break;
        }

        foreach (var file in oldFiles.Where(LoopFolder.IsTrackFile))
        {
            yield return LoadTrack(file.FullName);
            if (_loadedAudioClip is null)
            {
                // The load that follows reports this file again; nothing is made from another file's clip.
                continue;
            }

            // Decoded as every track is (one channel at the output rate), and written off the main thread too.
            var clip = _loadedAudioClip;
            var temporary = Path.Combine(Path.GetDirectoryName(file.DirectoryName!)!, CONVERTING_FILE);
            string? written = null;
            var writing = Task.Run(() => written = Attempt(() =>
            {
                WavWriter.SaveWav(temporary, clip);
                File.Move(temporary, file.FullName, overwrite: true);
            }));
            yield return new WaitUntil(() => writing.IsCompleted);
            error = writing.IsFaulted ? writing.Exception.InnerException?.Message ?? "the file could not be written" : written;
            if (error is not null)
            {
                Platform.Log.Write($"Could not convert {file.FullName}: {error}");
                StatusMessage = "Couldn't convert the old loop: " + error;
                _isConvertingOldToNew = false;
                yield break;
            }
        }

        error = Attempt(settingsFile.Delete);
        StatusMessage = error is null ? "" : "Couldn't convert the old loop: " + error;
        _isConvertingOldToNew = false;
    }

    /// <summary>Writes the settings.json that stands for the old settings file beside it; the error text when it cannot.</summary>
    private static string? RebuildSettingsXmlToJson(FileInfo settingsFile)
    {
        try
        {
            var settings = OldLoopSettings.Parse(File.ReadAllText(settingsFile.FullName));
            var target = settingsFile.FullName.Replace(LoopFolder.OLD_SETTINGS_FILE, LoopFolder.SETTINGS_FILE, StringComparison.Ordinal);
            File.WriteAllText(target, SettingsJsonWriter.Write(settings), Encoding.ASCII);
            return null;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
