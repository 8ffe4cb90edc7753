using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Storage;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// How the saved loops and sessions are listed: newest first, or by name, as the user chose on either
/// list; kept in the preferences.
/// </summary>
public static class ListOrder
{
    /// <summary>1 when the lists go by name, 0 (or missing) when the newest comes first.</summary>
    public const string PREFERENCES_BY_NAME = "ListsByName";

    public const string NEWEST_FIRST = "Newest first";
    public const string BY_NAME = "By name";

    /// <summary>The entries in the chosen order; among equal times or names the order of the names decides.</summary>
    public static List<T> Sorted<T>(List<T> entries, bool byName)
        where T : FileSystemInfo
    {
        var names = StringComparer.OrdinalIgnoreCase;
        var sorted = byName
            ? entries.OrderBy(static e => e.Name, names).ThenBy(static e => e.Name, StringComparer.Ordinal)
            : entries.OrderByDescending(Saved).ThenBy(static e => e.Name, names);
        return [.. sorted];
    }

    /// <summary>The two choices side by side; true when the order changed.</summary>
    public static bool RenderSwitch(Rect row, bool byName, RenderHelper renderHelper, TextureHolder textures, out bool chosenByName)
    {
        chosenByName = byName;
        var half = row with { Width = row.Width / 2 };
        var padding = renderHelper.PaddingSize * 0.5f;
        AbstractSettingsMenuState.RenderCellBackground(half, !byName, padding, renderHelper, textures);
        if (renderHelper.RenderButton(half, NEWEST_FIRST).CurrentState == ButtonState.CLICKED)
        {
            chosenByName = false;
        }

        var right = half with { X = half.XMax };
        AbstractSettingsMenuState.RenderCellBackground(right, byName, padding, renderHelper, textures);
        if (renderHelper.RenderButton(right, BY_NAME).CurrentState == ButtonState.CLICKED)
        {
            chosenByName = true;
        }

        return chosenByName != byName;
    }

    // A loop is saved when its settings are written, last; a session when its file is.
    private static DateTime Saved(FileSystemInfo entry)
    {
        if (entry is DirectoryInfo folder)
        {
            var settings = new FileInfo(Path.Combine(folder.FullName, LoopFolder.CONTENT_FOLDER, LoopFolder.SETTINGS_FILE));
            return settings.Exists ? settings.LastWriteTimeUtc : folder.LastWriteTimeUtc;
        }

        return entry.LastWriteTimeUtc;
    }
}
