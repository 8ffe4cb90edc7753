/*
 * Checks the published build as a machine without .NET meets it: what its folder holds, how it
 * answers options, and what its window shows. PublishedBuildFixture supplies the build and
 * launches programs with the .NET folders covered, through Run for those that end by themselves
 * and Start for the one whose window stays open. Each test has a fresh home folder, which also
 * holds the empty PATH folder and the data folders it needs. The window test takes screenshots
 * until the main screen is recognised, then checks size, icon and window class, and reads the log
 * only after the program has ended.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Storage;
using Kelvara.Platform.Host;
using Kelvara.SystemTests.Window;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Shipping;

/// <summary>The published program on a machine without .NET: it starts, opens its window with its icon and takes its options.</summary>
[Collection(ShippingCollection.NAME)]
public sealed class PublishedProgramTests(PublishedBuildFixture build, XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("kelvara-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void The_build_holds_the_program_the_native_library_and_the_assets_and_no_runtime_beside_them()
    {
        // Paths are made relative to the build folder, so that the checks below compare whole
        // names and not endings.
        var files = Directory.GetFiles(build.BuildDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(build.BuildDirectory, f)).Order(StringComparer.Ordinal).ToArray();
        output.WriteLine(string.Join('\n', files));

        Assert.Contains("kelvara", files);
        Assert.Contains("libSDL3.so", files);
        Assert.Contains(Path.Combine("assets", "fonts", "DejaVuSans.ttf"), files);
        Assert.Contains(Path.Combine("assets", "icons", "materialdesignicons-webfont.ttf"), files);
        Assert.Contains(Path.Combine("assets", "app-icon", "kelvara-64.png"), files);
        // The program carries its managed code inside itself, so a loose .dll, hostfxr library or
        // .json would mean that part of the runtime was left beside it.
        Assert.DoesNotContain(files, f => f.EndsWith(".dll", StringComparison.Ordinal) || f.Contains("hostfxr", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal));
    }

    [Fact]
    public void The_machine_the_build_runs_on_has_no_dotnet()
    {
        string[] listing = ["-c", "ls -A \"$@\"; command -v dotnet || echo \"no dotnet on $PATH\"", "sh", .. build.HiddenDotnet];
        var result = build.Run("/bin/sh", server.Display, _home, listing);

        // HiddenDotnet lists only folders that exist here, so this demands that there really was a
        // .NET installation to cover.
        Assert.Contains("/usr/share/dotnet", build.HiddenDotnet);
        // The shell expands $PATH itself, so the exact match also proves which PATH the program
        // was given.
        Assert.Equal($"no dotnet on {Path.Combine(_home, "empty-path")}\n", result.Output);
    }

    /// <summary>
    /// Exit code 2 stands for a bad option and 1 for a data folder that cannot be used. The three
    /// large or small sizes fail for different reasons: 12 is under the minimum of 120, 16384 is
    /// over the maximum of 8192, and 8000 is within both but larger than the display.
    /// </summary>
    [Theory]
    [InlineData("--version", 0, "Kelvara {version}", "")]
    [InlineData("--help", 0, "--data-dir DIR", "")]
    [InlineData("--window=12x12", 2, "", "kelvara: --window '12x12' is not a size WxH")]
    [InlineData("--audio-driver=nosuch", 2, "", "kelvara: --audio-driver 'nosuch' is not an audio driver of this build (")]
    [InlineData("--frobnicate", 2, "", "kelvara: unknown option '--frobnicate'")]
    [InlineData("--window=8000x8000", 2, "", "kelvara: --window '8000x8000' is larger than the largest display (1080x1920)")]
    [InlineData("--window=16384x16384", 2, "", "kelvara: --window '16384x16384' is not a size WxH with each side from 120 to 8192")]
    [InlineData("--audio-driver=disk", 2, "", "kelvara: --audio-driver 'disk' is not an audio driver of this build (")]
    [InlineData("--data-dir=/proc", 1, "", "Kelvara cannot keep its files in the data folder /proc: no file can be made there")]
    public void Without_dotnet_the_program_answers_its_command_line(string argument, int exitCode, string expectedOutput, string expectedError)
    {
        var result = build.Run(build.Program, server.Display, _home, argument);

        Assert.Equal(exitCode, result.ExitCode);
        // The row holds a placeholder, replaced here by the version the test's own assemblies
        // report, so the build must agree with them.
        Assert.Contains(expectedOutput.Replace("{version}", AppVersion.Text, StringComparison.Ordinal), result.Output);
        Assert.Contains(expectedError, result.Error);
        if (exitCode == Desktop.Program.EXIT_USAGE)
        {
            // One line of reason, then the help. A size is checked against the displays, whose drivers
            // may say something of their own first (Wayland's probe: "XDG_RUNTIME_DIR is invalid").
            var lines = result.Error.Split('\n');
            var reason = Array.FindIndex(lines, l => l.StartsWith(expectedError, StringComparison.Ordinal));
            Assert.StartsWith("Usage: kelvara", lines[reason + 1]);
        }
    }

    [Fact]
    public void Without_dotnet_the_window_opens_with_its_icon_and_class_at_the_size_and_in_the_folder_the_options_name()
    {
        var optionFolder = Path.Combine(_home, "from-option");
        var variableFolder = Path.Combine(_home, "from-variable");
        // Each variable contradicts an option given below (another folder, 1024 frames against
        // 128, alsa against dummy), so the outcome tells which of the two won.
        var variables = new Dictionary<string, string?>
        {
            ["KELVARA_DATA_DIR"] = variableFolder,
            ["KELVARA_AUDIO_BLOCK_FRAMES"] = "1024",
            ["SDL_AUDIO_DRIVER"] = "alsa",
        };

        // A calibrated user's folder, so that the window opens on the main screen rather than the wizard.
        Directory.CreateDirectory(optionFolder);
        new Preferences(Path.Combine(optionFolder, "preferences.json"), new MemoryLog()).SetInt(Constants.PREFERENCES_CALIBRATION_TIME, 700);

        using var program = build.Start(server, _home, ["--data-dir", optionFolder, "--window", "450x800", "--buffer", "128", "--audio-driver", "dummy"], variables);
        var window = program.WaitForWindow();
        // Waiting for the drawn screen comes first, so that size, icon and class are read from a
        // window that is fully up.
        var picture = WaitForDrawnScreen(window);

        Assert.Equal((450, 800), X11Windows.Size(window));
        Assert.Equal((450, 800), (picture.Width, picture.Height));
        AssertIsTheIcon(X11Windows.Icon(window));
        // Desktops match a running window to its launcher by this entry. The search is over an
        // array of lines, so a whole line must be equal, not just a part of one.
        Assert.Contains($"StartupWMClass={X11Windows.WindowClass(window)}", File.ReadAllLines(RepositoryFolder.File("packaging", "kelvara.desktop")));

        // Ended before its log is read, so that the file holds all the program had to say.
        Assert.Equal(0, program.Terminate());
        output.WriteLine(string.Join('\n', program.Lines));
        Assert.False(Directory.Exists(variableFolder), "the data folder option lost to the variable");
        var log = File.ReadAllText(Path.Combine(optionFolder, "kelvara.log"));
        Assert.Contains("Audio: asking for 128-frame device buffers", log);
        Assert.Contains("Audio: trying drivers dummy (from --audio-driver)", log);
    }

    [Fact]
    public void A_build_missing_its_native_library_says_so_and_ends()
    {
        var incomplete = Path.Combine(_home, "incomplete");
        Directory.CreateDirectory(incomplete);
        // Only the executable is copied, which leaves libSDL3.so and the assets behind.
        File.Copy(build.Program, Path.Combine(incomplete, "kelvara"));

        var result = build.Run(Path.Combine(incomplete, "kelvara"), server.Display, _home, "--data-dir", Path.Combine(_home, "data"));

        Assert.Equal(1, result.ExitCode);
        // The reason must be the very first thing on the error output, so an exception trace
        // printed ahead of it fails the test.
        Assert.StartsWith("The SDL3 native library could not be loaded.", result.Error);
        Assert.Contains("beside the program", result.Error);
    }

    private static void AssertIsTheIcon((int Width, int Height, uint[] Pixels) icon)
    {
        // Checked first because the indexes below are row * 64 + column and hold only for rows of
        // 64 pixels: (32 * 64) + 14 is column 14 of row 32.
        Assert.Equal((64, 64), (icon.Width, icon.Height));

        // Transparent corners outside the rounded panel, the red record button in the middle, the blue loop around it.
        var a = Argb(icon.Pixels[0]).A;
        Assert.True(a == 0, $"the icon's corner is not transparent (alpha {a})");
        (a, var r, var g, var b) = Argb(icon.Pixels[(32 * 64) + 32]);
        // Ranges rather than exact values leave room for shading and smoothed edges.
        Assert.True(a == 255 && r > 200 && g < 110 && b < 120, $"the icon's middle is not the red record button ({r}, {g}, {b})");
        (a, r, g, b) = Argb(icon.Pixels[(32 * 64) + 14]);
        Assert.True(a == 255 && b > 200 && r < 120, $"the loop is not blue at the icon's left ({r}, {g}, {b})");
    }

    /// <summary>
    /// Takes the four bytes from the highest down: 0xFF2080C0 gives alpha 255, red 32, green 128,
    /// blue 192.
    /// </summary>
    private static (int A, int R, int G, int B) Argb(uint pixel) => ((int)(pixel >> 24), (int)((pixel >> 16) & 0xFF), (int)((pixel >> 8) & 0xFF), (int)(pixel & 0xFF));

    // The first frames may still be black; the main screen is there once the menu bar's text shows.
    private static RgbaImage WaitForDrawnScreen(long window)
    {
        RgbaImage picture;
        var tries = 0;
        do
        {
            // At most 50 pictures are taken, so a window that never draws fails after a little
            // over ten seconds.
            Thread.Sleep(200);
            picture = X11Windows.Screenshot(window, "published-window");
        }
        while (!ShowsMainScreen(picture) && ++tries < 50);

        // The loop also ends when the tries run out, so the last picture is judged once more here.
        Assert.True(ShowsMainScreen(picture), $"the window shows no main screen: {Path.Combine(ApplicationRunner.ScreenshotDirectory, "published-window.png")}");
        return picture;
    }

    // Dark theme below, bright text in the menu bar at the top, and the strips differ from the background.
    private static bool ShowsMainScreen(RgbaImage picture)
    {
        // The top tenth counts as the menu bar: 80 rows of a picture 800 high.
        var bar = picture.Height / 10;
        var bright = 0;
        var colours = new HashSet<int>();
        // An int would overflow on a white picture of about 2.8 million pixels, at 765 for each.
        long sum = 0;
        for (var i = 0; i < picture.Pixels.Length; i += 4)
        {
            var (r, g, b) = (picture.Pixels[i], picture.Pixels[i + 1], picture.Pixels[i + 2]);
            // Four bytes make a pixel, so i / 4 / Width is its row: at width 450, i = 144000 is
            // pixel 36000, the start of row 80. The smallest channel must exceed 200, so only
            // near-white counts as text, not a strong colour.
            if (i / 4 / picture.Width < bar && Math.Min(r, Math.Min(g, b)) > 200)
            {
                bright++;
            }

            // Red, green and blue are packed into one number so that the set counts distinct
            // colours; alpha is left out.
            colours.Add((r << 16) | (g << 8) | b);
            sum += r + g + b;
        }

        // The mean is per channel, from 0 for black to 255 for white; the 3.0 keeps the division
        // from being cut to a whole number.
        var mean = sum / (picture.Pixels.Length / 4 * 3.0);
        // A frame that is still black fails all three conditions: no bright pixel, a single colour
        // and a mean of 0.
        return bright > 50 && colours.Count > 200 && mean is > 10 and < 90;
    }
}
