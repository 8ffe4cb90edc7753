using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.Views;

/// <summary>
/// The manual's pictures: screenshots of the application itself, shipped as PNG files named
/// "&lt;page&gt;-&lt;n&gt;.png" (n from 1) and made by tools/make-manual-pictures.sh.
/// </summary>
public static class ManualPictures
{
    public const string CALIBRATION = "calibration";
    public const string GETTING_STARTED_PART_2 = "getting-started-2";
    public const string SESSIONS = "sessions";

    /// <summary>The folder shipped with the application.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets", "manual");

    /// <summary>The page's pictures in order, or null (with the reason in the log) when there are none or one is unreadable.</summary>
    public static RgbaImage[]? Load(string folder, string page, ILog log)
    {
        try
        {
            var files = Directory.Exists(folder)
                ? Directory.GetFiles(folder, page + "-*.png").Select(f => (File: f, Number: Number(f, page))).Where(static f => f.Number > 0).OrderBy(static f => f.Number).ToArray()
                : [];
            if (files.Length == 0)
            {
                log.Write($"No manual pictures for {page} in {folder}; the page shows a drawn stand-in.");
                return null;
            }

            return [.. files.Select(f => PngReader.Read(f.File, Path.GetFileNameWithoutExtension(f.File)))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Write($"The manual pictures for {page} in {folder} cannot be read ({e.Message}); the page shows a drawn stand-in.");
            return null;
        }
    }

    private static int Number(string file, string page)
        => int.TryParse(Path.GetFileNameWithoutExtension(file).AsSpan(page.Length + 1), out var n) ? n : 0;
}
