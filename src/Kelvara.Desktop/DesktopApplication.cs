using System.Diagnostics;
using System.Runtime.InteropServices;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Desktop.Audio;
using Kelvara.Desktop.Audio.Jack;
using Kelvara.Desktop.Audio.Pulse;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Platform.Storage;
using Kelvara.Views;

namespace Kelvara.Desktop;

/// <summary>
/// The application on the desktop: the window session, the audio engine on JACK or SDL's devices, preferences
/// in the data directory, the host, and the loop that polls, clears, runs a frame and presents.
/// </summary>
internal sealed class DesktopApplication : IDisposable
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    public const string PREFERENCES_FILE = "preferences.json";

    // Vsync paces the loop on a real display; offscreen it would spin.
    private const double MAX_FRAMES_PER_SECOND = 120;

    // While nothing is drawn the loop sleeps on events, waking often enough that the ticks stay on time.
    private const int UNSEEN_WAIT_MILLISECONDS = 10;

    // A frame that changed nothing did not wait for the display: the loop sleeps on events for a display's frame.
    private const double UNCHANGED_FRAMES_PER_SECOND = 60;

    private readonly ILog _log;
    private readonly FramePacer _pacer = new(MAX_FRAMES_PER_SECOND);
    private readonly FrameCostMeter _cost = new();
    private readonly HashSet<string> _reportedFaults = [];
    private bool _presented;
    private bool _firstFrameShown;

    public DesktopApplication(string dataDirectory, ILog log, WindowSize? windowSize = null)
    {
        _log = log;
        Clock = new SystemClock();

        // The audio path compiles while the window opens; the engine's constructor waits for it to finish.
        _ = AudioPathCompiler.WarmUp(SAMPLE_RATE, CHANNELS, typeof(SdlAudioDevices), typeof(PulseDeviceSource));
        Session = new DesktopSession(Clock, log, windowSize);
        var preferences = new Preferences(Path.Combine(dataDirectory, PREFERENCES_FILE), log);
        try
        {
            // Before anything reads the driver or the buffer: the options win over what the Audio tab kept.
            SdlAudioSettings.UsePreferences(preferences);
            var backend = AudioBackendChoice.Choose(Environment.GetEnvironmentVariable(SdlAudioSettings.DRIVER_VARIABLE));
            Audio = new AudioEngine(backend.SampleRate(SAMPLE_RATE), CHANNELS, () => Clock.Now, log);
            if (backend.Notice.Length > 0)
            {
                log.Write($"Audio: {backend.Notice}.");
                Audio.Notice = backend.Notice;
            }

            if (backend.UsesJack)
            {
                Midi = new JackMidiInput();
                Jack = new JackDeviceSource(Audio, log, backend.Client, Midi);
                AudioDeviceSettings.Restore(preferences, Jack.Choice);
                Audio.DeviceChoice = Jack.Choice;
                Audio.Attach(Jack);
            }
            else if (backend.UsesPulse)
            {
                Pulse = new PulseDeviceSource(Audio, log);
                AudioDeviceSettings.Restore(preferences, Pulse.Choice);
                Audio.DeviceChoice = Pulse.Choice;
                Audio.Attach(Pulse);
            }
            else
            {
                var devices = new SdlAudioDevices(Audio, log);
                AudioDeviceSettings.Restore(preferences, devices.Choice);
                Audio.DeviceChoice = devices.Choice;
                devices.Attach();
                Session.AudioDeviceEvent = devices.Handle;
            }
        }
        catch
        {
            Audio?.Dispose();
            Pulse?.Dispose();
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
            Preferences = preferences,
            Log = log,
            Services = Session.Services,
            Midi = Midi ?? (IMidiInput)NoMidiInput.Instance,
            DataDirectory = dataDirectory,
        };
        Host = KelvaraApplication.Create(Platform);
        Host.Get<TextureHolder>().PaintsAhead = true;
    }

    public SystemClock Clock { get; }
    public DesktopSession Session { get; }
    public AudioEngine Audio { get; }

    /// <summary>Where the engine's JACK device comes from, when JACK plays; null on SDL.</summary>
    internal JackDeviceSource? Jack { get; }

    /// <summary>Where the engine's PulseAudio streams come from, when they play; null otherwise.</summary>
    internal PulseDeviceSource? Pulse { get; }

    /// <summary>MIDI in on the JACK client, when JACK plays; null on SDL, where MIDI has no road in.</summary>
    internal JackMidiInput? Midi { get; }
    public AppPlatform Platform { get; }
    public AppHost Host { get; }

    /// <summary>Starts the host and runs frames until the window closes or the application quits.</summary>
    public void Run()
    {
        // Asked to end by the session (logout, kill), the application ends at once: nobody may be there to answer a question.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, EndOnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, EndOnSignal);
        Host.Start();
        while (RunFrame())
        {
            WaitForNextFrame();
        }

        _log.Write(_cost.Report());
    }

    /// <summary>One frame, drawn only while the window can be seen; false when the application should end.</summary>
    public bool RunFrame()
    {
        if (!Session.PumpEvents())
        {
            return false;
        }

        if (Session.IsVisible)
        {
            _cost.Start();
            Session.Gui.Backend = Session.Renderer;
            Session.Renderer.Clear();
            RunHostFrame();
            _presented = Session.Renderer.Present();
            _cost.CountFrame(_presented);
            if (_presented && !_firstFrameShown)
            {
                _firstFrameShown = true;
                using var process = Process.GetCurrentProcess();
                _log.Write($"First frame shown {(DateTime.Now - process.StartTime).TotalSeconds:F3} s after the process started");
            }
        }
        else
        {
            // The GUI pass still runs, for what the views do besides drawing; only the drawing is left out.
            _cost.Stop();
            Session.Gui.Backend = null;
            RunHostFrame();
        }

        return !Session.Services.QuitRequested;
    }

    /// <summary>
    /// Paces a seen window; one whose last frame changed nothing, or an unseen one, sleeps until an event
    /// comes or the next frame is due.
    /// </summary>
    public void WaitForNextFrame()
    {
        if (Session.IsVisible && _presented)
        {
            _pacer.Wait();
        }
        else if (Session.IsVisible)
        {
            _pacer.Wait(UNCHANGED_FRAMES_PER_SECOND, DesktopSession.WaitForEvents);
        }
        else
        {
            DesktopSession.WaitForEvents(UNSEEN_WAIT_MILLISECONDS);
        }
    }

    /// <summary>One frame whose picture is read back before it is shown.</summary>
    public RgbaImage RunFrameAndCapture()
    {
        Session.PumpEvents();
        Session.Gui.Backend = Session.Renderer;
        Session.Renderer.Clear();
        RunHostFrame();
        var picture = Session.Renderer.ReadPixels();
        _presented = Session.Renderer.Present();
        return picture;
    }

    public void Dispose()
    {
        Audio.Dispose();
        Pulse?.Dispose();
        Session.Dispose();
    }

    private static void EndOnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        SdlRuntime.RequestEnd();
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
