using System.Globalization;

namespace Kelvara.Storage;

/// <summary>The layout of one loop folder: the content folder "0" with settings.json and one n.wav per track slot.</summary>
public static class LoopFolder
{
    public const string CONTENT_FOLDER = "0";
    public const string SETTINGS_FILE = "settings.json";
    public const string OLD_SETTINGS_FILE = "settings.txt";
    public const string TRACK_EXTENSION = ".wav";

    /// <summary>The content folder: "0" where it exists, otherwise the first subfolder listed; null when there is none.</summary>
    public static DirectoryInfo? ContentFolder(DirectoryInfo loop)
    {
        var preferred = new DirectoryInfo(Path.Combine(loop.FullName, CONTENT_FOLDER));
        return preferred.Exists ? preferred : loop.EnumerateDirectories().FirstOrDefault();
    }

    /// <summary>A finished loop folder has its settings file; a save writes it last.</summary>
    public static bool IsWhole(DirectoryInfo loop)
        => ContentFolder(loop) is { } content && File.Exists(Path.Combine(content.FullName, SETTINGS_FILE));

    public static bool IsTrackFile(FileInfo file) => string.Equals(file.Extension, TRACK_EXTENSION, StringComparison.Ordinal);

    /// <summary>The slot a track file belongs to: its name without ".wav", read as a decimal number.</summary>
    public static bool TryGetTrackIndex(FileInfo file, out int index)
        => int.TryParse(file.Name.Replace(TRACK_EXTENSION, "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out index);
}
