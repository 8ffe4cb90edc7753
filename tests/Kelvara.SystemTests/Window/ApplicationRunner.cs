using System.Diagnostics;
using System.Numerics;
using Kelvara.Core;
using Kelvara.Desktop;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// The real application in this process, in its real window on the test's X server: the desktop
/// platform, the application's host, frames at the display's pace, clicks through xdotool, and
/// screenshots saved as PNG files. Its data directory is a fresh temporary one unless given; its log
/// is <see cref="Log"/> unless another is given. Unless asked to keep it, the calibration wizard that
/// an uncalibrated start opens on is put away, so that the run starts on the main screen.
/// </summary>
internal sealed class ApplicationRunner : IDisposable
{
    private static readonly TimeSpan _clickTimeout = TimeSpan.FromSeconds(5);

    private readonly bool _ownsDirectory;
    private readonly ReleaseWatcher _releases = new();

    public ApplicationRunner(XvfbFixture server, string? dataDirectory = null, ILog? log = null, bool keepCalibrationWizard = false, WindowSize? windowSize = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "kelvara-app-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        SdlTestVideo.Start(server);
        try
        {
            Application = new DesktopApplication(DataDirectory, log ?? Log, windowSize);
            Application.Host.Start();
            Application.Host.Add(_releases);
            var menu = Application.Host.Get<MainController>().MenuView;
            if (!keepCalibrationWizard && menu.CurrentMenuState is CalibrateIntroductionState)
            {
                menu.CurrentMenuState = null;
                menu.HideMenuView();
            }
        }
        catch
        {
            Application?.Dispose();
            SdlTestVideo.Stop();
            DeleteOwnDirectory();
            throw;
        }
    }

    public string DataDirectory { get; }
    public MemoryLog Log { get; } = new();
    public DesktopApplication Application { get; }
    public AppHost Host => Application.Host;
    public ImmediateGui Gui => Application.Session.Gui;

    /// <summary>Where <see cref="Screenshot"/> saves its files.</summary>
    public static string ScreenshotDirectory => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Clicks a window point (pixels, top-left origin) and runs frames until the application has seen the release.</summary>
    public void Click(Vector2 point)
    {
        var density = Application.Session.Screen.PixelDensity;
        var releases = _releases.Count;
        XdoTool.Click(Application.Session.Window.X11Window, (int)(point.X / density), (int)(point.Y / density));
        var clock = Stopwatch.StartNew();
        while (_releases.Count == releases)
        {
            if (clock.Elapsed > _clickTimeout)
            {
                throw new TimeoutException($"the click at {point} did not reach the application");
            }

            Frame();
        }
    }

    /// <summary>Presses at a window point and keeps the button down, frames running.</summary>
    public void Press(Vector2 point)
    {
        var density = Application.Session.Screen.PixelDensity;
        XdoTool.Press(Application.Session.Window.X11Window, (int)(point.X / density), (int)(point.Y / density));
        RunFrames(5);
    }

    /// <summary>Moves the pointer to a window point with the buttons as they are, frames running.</summary>
    public void MoveTo(Vector2 point)
    {
        var density = Application.Session.Screen.PixelDensity;
        XdoTool.MoveTo(Application.Session.Window.X11Window, (int)(point.X / density), (int)(point.Y / density));
        RunFrames(5);
    }

    /// <summary>Lifts the button wherever the pointer is and runs frames until the application has seen it.</summary>
    public void Release()
    {
        var releases = _releases.Count;
        XdoTool.Release();
        if (!RunFramesUntil(() => _releases.Count != releases, _clickTimeout))
        {
            throw new TimeoutException("the release did not reach the application");
        }
    }

    /// <summary>Presses at one window point, moves to another in a later frame, and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        Press(from);
        MoveTo(to);
        Release();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    public bool RunFramesUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    /// <summary>Clicks the centre of the first text the last frame drew that equals the label.</summary>
    public void ClickLabel(string label)
    {
        var call = Gui.FindText(label) ?? throw new InvalidOperationException($"\"{label}\" was not drawn");
        Click(call.ScreenRect.Center);
    }

    /// <summary>Runs a frame, reads its picture before it is shown and saves it as screenshots/<paramref name="name"/>.png.</summary>
    public RgbaImage Screenshot(string name)
    {
        var picture = Application.RunFrameAndCapture();
        PngFile.Write(picture, Path.Combine(ScreenshotDirectory, name + ".png"));
        return picture;
    }

    public void Dispose()
    {
        Application.Dispose();
        SdlTestVideo.Stop();
        DeleteOwnDirectory();
    }

    // A frame at the display's pace, as the application runs them, also when it had nothing to present.
    private void Frame()
    {
        Application.RunFrame();
        Application.WaitForNextFrame();
    }

    private void DeleteOwnDirectory()
    {
        if (_ownsDirectory && Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
