/*
 * Checks the packaging files in the checkout directly, without a published build. The entry and
 * the metainfo first pass the desktop's own validators, run through ExternalTool, and are then
 * read again for the values this program depends on. AppVersion.Text ties the build properties,
 * the program and the newest release in the metainfo together, so a version change has to reach
 * them all. PngSize reads image sizes from the file header for both the icons and the screenshot.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Kelvara.Platform.Host;
using Kelvara.SystemTests.Window;

namespace Kelvara.SystemTests.Shipping;

/// <summary>The menu entry, the metainfo and the icons as the desktop's tools read them.</summary>
public sealed class PackagingFileTests
{
    /// <summary>
    /// Each size needs its own WxH folder under hicolor. The install test looks for some of these
    /// sizes, so removing one can break it as well.
    /// </summary>
    private static readonly int[] _iconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    [Fact]
    public void The_version_the_program_shows_is_the_one_the_build_sets()
    {
        var props = XDocument.Load(RepositoryFolder.File("Directory.Build.props"));

        // Single throws unless the file has exactly one Version element.
        Assert.Equal(props.Descendants("Version").Single().Value, AppVersion.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppVersion.Text);
    }

    [Fact]
    public void The_menu_entry_passes_desktop_file_validate_and_names_the_looper()
    {
        var entry = RepositoryFolder.File("packaging", "kelvara.desktop");

        ExternalTool.Run("desktop-file-validate", "desktop-file-utils", entry);

        var lines = File.ReadAllLines(entry);
        foreach (var expected in new[] { "Name=Kelvara", "GenericName=Looper", "Exec=kelvara", "Icon=kelvara", "Categories=AudioVideo;Audio;Music;" })
        {
            Assert.Contains(expected, lines);
        }

        Assert.Contains(lines, l => l.StartsWith("Comment=", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Keywords=", StringComparison.Ordinal) && l.Contains("looper", StringComparison.Ordinal));
    }

    [Fact]
    public void The_metainfo_passes_appstreamcli_and_lists_this_release_the_entry_and_a_real_screenshot()
    {
        var metainfo = RepositoryFolder.File("packaging", "com.brantwell.kelvara2.metainfo.xml");

        ExternalTool.Run("appstreamcli", "appstream", "validate", "--no-net", metainfo);

        var component = XDocument.Load(metainfo).Root!;
        Assert.Equal("com.brantwell.kelvara2", component.Element("id")?.Value);
        Assert.Equal("kelvara.desktop", component.Element("launchable")?.Value);
        // Only the first release element is compared, so a new release goes at the top of the
        // list.
        Assert.Equal(AppVersion.Text, component.Element("releases")?.Elements("release").First().Attribute("version")?.Value);

        // The screenshot it points at is in the checkout, at the size it states.
        var image = component.Element("screenshots")!.Element("screenshot")!.Element("image")!;
        // Keeps what follows the slash before packaging: an address ending in /packaging/a/b.png
        // gives the parts packaging, a and b.png. Without that folder in the address IndexOf gives
        // -1, the whole address is taken as a path, and no file is found.
        var file = RepositoryFolder.File([.. image.Value[(image.Value.IndexOf("/packaging/", StringComparison.Ordinal) + 1)..].Split('/')]);
        Assert.Equal((int.Parse(image.Attribute("width")!.Value), int.Parse(image.Attribute("height")!.Value)), PngSize(file));
    }

    [Fact]
    public void Every_icon_size_is_a_png_of_that_size_beside_the_svg()
    {
        var icons = RepositoryFolder.File("packaging", "icons", "hicolor");

        Assert.True(File.Exists(Path.Combine(icons, "scalable", "apps", "kelvara.svg")));
        Assert.Equal("Kelvara", XDocument.Load(Path.Combine(icons, "scalable", "apps", "kelvara.svg")).Root!.Element(XName.Get("title", "http://www.w3.org/2000/svg"))?.Value);
        foreach (var size in _iconSizes)
        {
            Assert.Equal((size, size), PngSize(Path.Combine(icons, $"{size}x{size}", "apps", "kelvara.png")));
        }
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, then the length and type of the IHDR chunk, 4
        // bytes each, which puts the width at byte 16 and the height at byte 20, both big-endian.
        // A file shorter than 24 bytes throws here.
        var header = File.ReadAllBytes(path).AsSpan(0, 24);
        Assert.True(header[1..4].SequenceEqual("PNG"u8), $"{path} is not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }
}
