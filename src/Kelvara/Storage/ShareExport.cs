using Kelvara.Platform.Host;

namespace Kelvara.Storage;

/// <summary>
/// Hands a file on to other applications, the desktop's form of the share sheet: the file's link goes
/// on the clipboard and its folder opens in the file manager. The path reaches the system only as an
/// argument of the platform's opener, never through a shell.
/// </summary>
public sealed class ShareExport(IAppServices services, ILog log)
{
    /// <summary>
    /// The link to a file: "file://" and its full path, each part of it escaped, so that a name with "#",
    /// "?", "%" or a space links to that file and not to a cut-off or decoded other name.
    /// </summary>
    public static string GetFileUri(FileInfo fileInfo)
    {
        var path = fileInfo.FullName;
        if (Path.DirectorySeparatorChar == '\\')
        {
            path = path.Replace('\\', '/');
        }

        var parts = path.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            // A drive ("C:") stays as it is; everything else is data.
            var isDrive = i == 0 && parts[i].Length == 2 && char.IsAsciiLetter(parts[i][0]) && parts[i][1] == ':';
            parts[i] = isDrive ? parts[i] : Uri.EscapeDataString(parts[i]);
        }

        var escaped = string.Join('/', parts);
        return escaped.StartsWith('/') ? "file://" + escaped : "file:///" + escaped;
    }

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
