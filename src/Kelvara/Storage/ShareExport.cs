using Kelvara.Platform.Host;

namespace Kelvara.Storage;

/// <summary>
/// Hands a file on to other applications, the desktop's form of the share sheet: the file's link goes
/// on the clipboard and its folder opens in the file manager. The path reaches the system only as an
/// argument of the platform's opener, never through a shell.
/// </summary>
public sealed class ShareExport(IAppServices services, ILog log)
{
    /// <summary>The link to a file: "file:///" and its full path.</summary>
    public static string GetFileUri(FileInfo fileInfo) => "file:///" + fileInfo.FullName;

    public void Share(FileInfo fileInfo)
    {
        services.SetClipboardText(GetFileUri(fileInfo));

        // The opener gets a well-formed folder link (spaces and the like escaped).
        var folder = fileInfo.Directory?.FullName;
        if (folder is null || !services.OpenUrl(new Uri(folder).AbsoluteUri))
        {
            log.Write($"Could not open the folder of {fileInfo.FullName} in a file manager");
        }
    }
}
