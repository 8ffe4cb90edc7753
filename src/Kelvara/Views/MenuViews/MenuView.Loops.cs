using System.Collections;
using Kelvara.Core;

namespace Kelvara.Views.MenuViews;

/// <summary>What the loop screens ask of the loop store, through the menu view.</summary>
public sealed partial class MenuView
{
    public List<DirectoryInfo> GetSavedLoopNames() => ListOrder.Sorted(LoopStore.GetSavedNames(), ListsByName);

    /// <summary>The saved loops and sessions are listed by name rather than newest first.</summary>
    public bool ListsByName
    {
        get => AppPlatform.Preferences.GetInt(ListOrder.PREFERENCES_BY_NAME) == 1;
        set => AppPlatform.Preferences.SetInt(ListOrder.PREFERENCES_BY_NAME, value ? 1 : 0);
    }

    public string GetSaveLoopStatusMessage() => LoopStore.StatusMessage;

    /// <summary>True while a loop loads; the store runs one load at a time.</summary>
    public bool IsLoadingLoop() => LoopStore.IsLoading;

    /// <summary>Deletes a listed loop folder with everything in it.</summary>
    public void RemoveLoop(DirectoryInfo loop) => LoopStore.RemoveTracks(loop.FullName);

    /// <summary>Starts saving the loop under a new name; false, with the reason on the status line, when the name will not do.</summary>
    public bool SaveLoop(string name)
    {
        if (LoopStore.ValidateSave(LoopController, name, out var errorMessage))
        {
            _renderHelper.StartTask(LoopStore.SaveLoop(LoopController, name));
            return true;
        }

        RefuseName(errorMessage);
        return false;
    }

    /// <summary>Saves the loop again in the folder of an existing one, which stays whole until the new one is.</summary>
    public void OverwriteLoop(DirectoryInfo overwriteLoopDirectory)
    {
        if (LoopStore.ValidateOverwrite(LoopController, overwriteLoopDirectory.Name, out var errorMessage))
        {
            _renderHelper.StartTask(LoopStore.OverwriteLoop(LoopController, overwriteLoopDirectory));
        }
        else
        {
            RefuseName(errorMessage);
        }
    }

    /// <summary>
    /// Loads a loop folder and, when the store read a new loop, applies it and collapses the menu. A
    /// load that read nothing applies nothing and leaves the menu open with the store's message.
    /// </summary>
    public IEnumerator LoadLoop(DirectoryInfo dirInfo)
    {
        // A take under way would land in the loaded loop's track; an armed one would start in it.
        if (_mainController.IsRecordingTake)
        {
            Refuse(MainController.RECORDING_RUNS_TEXT);
            yield break;
        }

        _mainController.CancelArmedRecording();
        var previous = LoopStore.GetLoadedLoop();
        _renderHelper.StartTask(LoopStore.LoadLoop(dirInfo.FullName));
        while (LoopStore.IsLoading)
        {
            StatusMessage = LoopStore.StatusMessage;
            yield return null;
        }

        // Empty after a clean load; otherwise what went wrong with a track file.
        StatusMessage = LoopStore.StatusMessage;
        var entity = LoopStore.GetLoadedLoop();
        if (entity is null || ReferenceEquals(entity, previous))
        {
            yield break;
        }

        LoopController.LoadLoopEntity(entity);
        _mainController.ForgetEdits();
        _mainController.ResizeMainRectsOnViewSizeChange();
        HideMenuView();
        yield return null;
    }

    /// <summary>The refusal is the news: an earlier save's "Saved" must not come back over it.</summary>
    private void RefuseName(string errorMessage)
    {
        LoopStore.StatusMessage = "";
        StatusMessage = errorMessage;
    }
}
