using Kelvara.Platform.Gui;
using Kelvara.Platform.Gui.Text;
using Kelvara.Platform.Host;
using SDL;
using static SDL.SDL3;

namespace Kelvara.Desktop;

/// <summary>
/// The window and everything that hangs off it: renderer, text, screen, input, services and the GUI.
/// SDL's video must be up (<see cref="SdlRuntime.TryInitialize"/>).
/// </summary>
internal sealed class DesktopSession : IDisposable
{
    private readonly SdlInputTranslator _translator;
    private readonly WindowVisibility _visibility = new();
    private readonly ILog _log;

    public DesktopSession(IClock clock, ILog log, WindowSize? windowSize = null)
    {
        _log = log;
        Window = new SdlWindow(windowSize);
        try
        {
            Renderer = new SdlRenderer(Window, log);

            // After the renderer: SDL may replace the native window to suit it.
            SdlWindowIcon.Apply(Window, log);
            Text = TrueTypeTextRenderer.LoadDefault();
            Screen = new SdlScreen(Window, log);
            Screen.Refresh();
        }
        catch
        {
            Text?.Dispose();
            Renderer?.Dispose();
            Window.Dispose();
            throw;
        }

        TextInput = new SdlTextInput(Window, Screen, log);
        Input = new FrameInput(TextInput.SetArea);
        Services = new SdlServices(log);
        _translator = new SdlInputTranslator(Input, Screen, TextInput, Services);
        Gui = new ImmediateGui(Screen, Input, clock, Renderer, Text);
        log.Write($"Window {Screen.Width} x {Screen.Height} px on {SDL_GetCurrentVideoDriver()}, {Renderer.Name} renderer, vsync {(Renderer.VSync ? "on" : "off")}");
    }

    public SdlWindow Window { get; }
    public SdlRenderer Renderer { get; }
    public TrueTypeTextRenderer Text { get; }
    public SdlScreen Screen { get; }
    public SdlTextInput TextInput { get; }
    public FrameInput Input { get; }
    public SdlServices Services { get; }
    public ImmediateGui Gui { get; }

    /// <summary>False while the window is hidden, minimised or covered: nothing drawn would be seen.</summary>
    public bool IsVisible => _visibility.IsVisible;

    /// <summary>Where SDL's reports of audio devices added and removed go.</summary>
    public Action<SDL_EventType, SDL_AudioDeviceID>? AudioDeviceEvent { get; set; }

    /// <summary>Takes every waiting event; false once the application quit or the session asked it to end.</summary>
    public unsafe bool PumpEvents()
    {
        Screen.Refresh();
        var wasVisible = IsVisible;
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    // The application asks first when quitting would lose work.
                    Input.RequestClose();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    Screen.Refresh();
                    break;
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_ADDED:
                case SDL_EventType.SDL_EVENT_AUDIO_DEVICE_REMOVED:
                    AudioDeviceEvent?.Invoke((SDL_EventType)e.type, e.adevice.which);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    // The system asks for the window's picture again: it may have lost what was presented.
                    Renderer.Invalidate();
                    _visibility.Handle((SDL_EventType)e.type);
                    break;
                default:
                    _visibility.Handle((SDL_EventType)e.type);
                    _translator.Handle(e);
                    break;
            }
        }

        if (SdlRuntime.IsEndRequested)
        {
            Services.Quit();
        }

        // A new window is hidden and shown again while it is set up; only what a whole pump leaves counts.
        if (IsVisible != wasVisible)
        {
            Renderer.Invalidate();
            _log.Write(IsVisible ? "Window visible again; drawing resumed" : "Window out of sight; drawing paused");
        }

        return !Services.QuitRequested;
    }

    /// <summary>Sleeps until an event arrives or the time is up, without taking the event.</summary>
    public static unsafe void WaitForEvents(int milliseconds) => SDL_WaitEventTimeout(null, milliseconds);

    public void Dispose()
    {
        Text.Dispose();
        Renderer.Dispose();
        Window.Dispose();
    }
}
