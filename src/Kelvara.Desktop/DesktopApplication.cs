using Kelvara.Core;
using Kelvara.Desktop.Audio;
using Kelvara.Platform.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Desktop;

/// <summary>
/// The application on the desktop: the window session, the audio engine on SDL's devices, preferences
/// in the data directory, the host, and the loop that polls, clears, runs a frame and presents.
/// </summary>
internal sealed class DesktopApplication : IDisposable
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    public const string PREFERENCES_FILE = "preferences.json";

    // Vsync paces the loop on a real display; offscreen it would spin.
    private const double MAX_FRAMES_PER_SECOND = 120;

    private readonly ILog _log;
    private readonly FramePacer _pacer = new(MAX_FRAMES_PER_SECOND);
    private readonly HashSet<string> _reportedFaults = [];

    public DesktopApplication(string dataDirectory, ILog log)
    {
        _log = log;
        Clock = new SystemClock();
        Session = new DesktopSession(Clock, log);
        try
        {
            Audio = new AudioEngine(SAMPLE_RATE, CHANNELS, () => Clock.Now, log);
            var devices = new SdlAudioDevices(Audio, log);
            devices.Attach();
            Session.AudioDeviceEvent = devices.Handle;
        }
        catch
        {
            Audio?.Dispose();
            Session.Dispose();
            throw;
        }

        Platform = new AppPlatform
        {
            Gui = Session.Gui,
            Input = Session.Input,
            Screen = Session.Screen,
            Clock = Clock,
            Audio = Audio,
            Preferences = new Preferences(Path.Combine(dataDirectory, PREFERENCES_FILE), log),
            Log = log,
            Services = Session.Services,
            DataDirectory = dataDirectory,
        };
        Host = KelvaraApplication.Create(Platform);
    }

    public SystemClock Clock { get; }
    public DesktopSession Session { get; }
    public AudioEngine Audio { get; }
    public AppPlatform Platform { get; }
    public AppHost Host { get; }

    /// <summary>Starts the host and runs frames until the window closes or the application quits.</summary>
    public void Run()
    {
        Host.Start();
        while (RunFrame())
        {
            _pacer.Wait();
        }
    }

    /// <summary>One frame; false when the application should end.</summary>
    public bool RunFrame()
    {
        if (!Session.PumpEvents())
        {
            return false;
        }

        Session.Renderer.Clear();
        RunHostFrame();
        Session.Renderer.Present();
        return !Session.Services.QuitRequested;
    }

    /// <summary>One frame whose picture is read back before it is shown.</summary>
    public RgbaImage RunFrameAndCapture()
    {
        Session.PumpEvents();
        Session.Renderer.Clear();
        RunHostFrame();
        var picture = Session.Renderer.ReadPixels();
        Session.Renderer.Present();
        return picture;
    }

    public void Dispose()
    {
        Audio.Dispose();
        Session.Dispose();
    }

    private void RunHostFrame()
    {
        try
        {
            Host.RunFrame();
        }
        catch (Exception e)
        {
            // One faulty frame must not end the session; each distinct fault is logged once.
            if (_reportedFaults.Add($"{e.GetType().FullName}: {e.Message} {e.TargetSite}"))
            {
                _log.Write($"Frame {Host.FrameCount} failed: {e}");
            }

            Session.Input.EndFrame();
        }
    }
}
