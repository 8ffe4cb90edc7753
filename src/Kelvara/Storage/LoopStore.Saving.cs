using System.Collections;
using System.Text;
using Kelvara.Audio;

namespace Kelvara.Storage;

public sealed partial class LoopStore
{
    /// <summary>Saves the current loop as a new folder under the loop root, one track file per frame.</summary>
    public IEnumerator SaveLoop(LoopController loopController, string name)
        => Save(loopController, new DirectoryInfo(Path.Combine(_pathToStore, name)), replace: false);

    /// <summary>Saves the current loop in place of the loop folder <paramref name="loop"/>, which stays whole until the new one is.</summary>
    public IEnumerator OverwriteLoop(LoopController loopController, DirectoryInfo loop)
        => Save(loopController, loop, replace: true);

    private IEnumerator Save(LoopController loopController, DirectoryInfo target, bool replace)
    {
        if (_isSaving)
        {
            // A second tap while a save runs: the two would write into one staging folder.
            yield break;
        }

        _isSaving = true;
        try
        {
            StatusMessage = "Saving...";
            yield return null;

            // Nothing that plays is touched: each track's own volume is what was heard and what is stored.
            var settings = new LoopStoreSettings();
            var written = loopController.CaptureFingerprint();
            DirectoryInfo? staging = null;
            var metronome = loopController.Metronome;
            var tracks = loopController.GetTracks().Keys.ToArray();
            settings.MetronomeBPM = metronome.BPM;
            settings.MetronomeAccent = metronome.Accent;
            settings.Pitch = metronome.Pitch;
            settings.TrackSettings = new TrackSettings?[tracks.Length];
            settings.TrackColours = [.. tracks.Select(static t => t.Colour)];
            var error = Attempt(() => staging = LoopFolderStaging.Prepare(target));
            for (var counter = 0; error is null && counter < tracks.Length; counter++)
            {
                var track = tracks[counter];
                if (track.Clip is { } clip)
                {
                    var file = Path.Combine(staging!.FullName, LoopFolder.CONTENT_FOLDER, counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    error = Attempt(() => WavWriter.SaveWav(file, clip));
                    settings.TrackSettings[counter] = new TrackSettings
                    {
                        Id = counter,
                        ReverbLevel = track.UserReverbLevel,
                        UserReverbPreset = track.UserReverbPreset,
                        Volume = track.Volume,
                    };
                }

                yield return null;
            }

            error ??= Attempt(() =>
            {
                var content = Directory.CreateDirectory(Path.Combine(staging!.FullName, LoopFolder.CONTENT_FOLDER));
                File.WriteAllText(Path.Combine(content.FullName, LoopFolder.SETTINGS_FILE), SettingsJsonWriter.Write(settings), Encoding.ASCII);
                LoopFolderStaging.Commit(staging, target, replace);
            });

            if (error is null)
            {
                loopController.MarkSaved(written);
                StatusMessage = "Saved";
                yield break;
            }

            StatusMessage = "Couldn't save the loop: " + error;
            Platform.Log.Write($"Could not save the loop {target.FullName}: {error}");
            if (staging is not null)
            {
                Attempt(() => LoopFolderStaging.Discard(staging));
            }
        }
        finally
        {
            _isSaving = false;
            if (StatusMessage == "Saving...")
            {
                // Only a fault of the program itself ends a save here; the bar must not say "Saving..." for ever.
                StatusMessage = "Couldn't save the loop";
            }
        }
    }

    /// <summary>Runs a file operation; the error text when it failed, null when it worked.</summary>
    private static string? Attempt(Action operation)
    {
        try
        {
            operation();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }
}
