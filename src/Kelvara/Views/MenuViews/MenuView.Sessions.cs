using System.Collections;
using Kelvara.Audio;

namespace Kelvara.Views.MenuViews;

/// <summary>What the session screens ask of the session store and the share sheet, through the menu view.</summary>
public sealed partial class MenuView
{
    public const string LINK_COPIED = "Session link copied";

    public void SaveSession(Track? session, string sessionName) => _renderHelper.StartTask(SessionStore.SaveSession(session, sessionName));

    public List<FileInfo> GetSavedSessionNames() => ListOrder.Sorted(SessionStore.GetSessionNames(), ListsByName);

    public void RemoveSession(FileInfo sessionFile) => SessionStore.RemoveSession(sessionFile);

    /// <summary>True while a session loads; the store runs one load at a time.</summary>
    public bool IsLoadingSession() => SessionStore.IsLoading;

    /// <summary>Loads a saved session into the playback track; the menu stays open.</summary>
    public IEnumerator LoadSession(FileInfo sessionFile)
    {
        _renderHelper.StartTask(SessionStore.LoadSession(sessionFile));
        while (SessionStore.IsLoading)
        {
            StatusMessage = SessionStore.StatusMessage;
            yield return null;
        }

        // Empty after a clean load; otherwise why the file could not be loaded.
        StatusMessage = SessionStore.StatusMessage;
    }

    /// <summary>Puts the session file's link on the clipboard and opens its folder.</summary>
    public void ExportFile(FileInfo fileInfo)
    {
        // The file may have been deleted while the player still shows it.
        if (!File.Exists(fileInfo.FullName))
        {
            StatusMessage = Storage.SessionStore.FILE_MISSING;
            return;
        }

        ShareExport.Share(fileInfo);
        StatusMessage = LINK_COPIED;
    }
}
