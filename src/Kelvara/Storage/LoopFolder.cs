using System.Globalization;
using System.Text;
using Kelvara.Platform.Storage;

namespace Kelvara.Storage;

/// <summary>The layout of one loop folder: the content folder "0" with settings.json and one n.wav per track slot.</summary>
public static class LoopFolder
{
    public const string CONTENT_FOLDER = "0";
    public const string SETTINGS_FILE = "settings.json";
    public const string OLD_SETTINGS_FILE = "settings.txt";
    public const string TRACK_EXTENSION = ".wav";

    /// <summary>A settings file takes a few hundred bytes; past the preferences' cap it is damaged and is not read whole.</summary>
    public const int MAX_SETTINGS_BYTES = Preferences.MAX_FILE_BYTES;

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

    /// <summary>The text of a settings file, or null when it is larger than <see cref="MAX_SETTINGS_BYTES"/>.</summary>
    public static string? ReadSettingsText(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[MAX_SETTINGS_BYTES + 1];
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (length > MAX_SETTINGS_BYTES)
        {
            return null;
        }

        using var reader = new StreamReader(new MemoryStream(buffer, 0, length), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
