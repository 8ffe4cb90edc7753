using System.Diagnostics;
using Kelvara.Desktop;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.SystemTests.Window;

/// <summary>The real window session without the application: a test draws the GUI pass itself.</summary>
internal sealed class TestWindow : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(5);

    public TestWindow(XvfbFixture server)
    {
        SdlTestVideo.Start(server);
        try
        {
            Session = new DesktopSession(Clock, Log);
        }
        catch
        {
            SdlTestVideo.Stop();
            throw;
        }
    }

    public SystemClock Clock { get; } = new();
    public MemoryLog Log { get; } = new();
    public DesktopSession Session { get; }
    public ImmediateGui Gui => Session.Gui;
    public FrameInput Input => Session.Input;
    public long XWindow => Session.Window.X11Window;

    /// <summary>Whether the last frame changed the picture and was presented.</summary>
    public bool Presented { get; private set; }

    /// <summary>
    /// One frame as the host runs it: events, black, the GUI pass (where <paramref name="pass"/> draws and
    /// may look at this frame's input), the end of the frame's input, then present. The picture is read when asked.
    /// </summary>
    public RgbaImage? Frame(Action<ImmediateGui>? pass = null, bool capture = false)
    {
        Session.PumpEvents();
        Clock.BeginFrame();
        Session.Renderer.Clear();
        Gui.BeginPass();
        pass?.Invoke(Gui);
        Gui.EndPass();
        Session.Input.EndFrame();
        var picture = capture ? Session.Renderer.ReadPixels() : null;
        Presented = Session.Renderer.Present();
        return picture;
    }

    /// <summary>Runs frames until <paramref name="seen"/> holds during a GUI pass; returns how many it took.</summary>
    public int FramesUntil(Func<bool> seen, string waitingFor, Action<ImmediateGui>? pass = null)
        => FramesUntil(seen, () => waitingFor, pass);

    /// <summary>As above, with a description of what is awaited taken when the wait fails.</summary>
    public int FramesUntil(Func<bool> seen, Func<string> waitingFor, Action<ImmediateGui>? pass = null)
    {
        var clock = Stopwatch.StartNew();
        for (var frames = 1; ; frames++)
        {
            var done = false;
            Frame(gui =>
            {
                pass?.Invoke(gui);
                done = seen();
            });
            if (done)
            {
                return frames;
            }

            if (clock.Elapsed > _timeout)
            {
                throw new TimeoutException($"{waitingFor()} did not happen within {_timeout.TotalSeconds} s ({frames} frames)");
            }
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        SdlTestVideo.Stop();
    }
}
