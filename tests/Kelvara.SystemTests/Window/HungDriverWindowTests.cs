using System.Diagnostics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.SystemTests.Audio;
using Xunit.Abstractions;

namespace Kelvara.SystemTests.Window;

/// <summary>
/// A sound server that stops answering (SIGSTOP) while the devices open again at a new buffer: the opens
/// wait in the driver for as long as it stays stopped, and the real window goes on presenting frames and
/// answering clicks meanwhile; once the server goes on, the devices open at the new buffer and play.
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class HungDriverWindowTests(XvfbFixture server, ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(15);

    // Long beside a display's frame: a window frozen by the driver would run none in it.
    private static readonly TimeSpan _hung = TimeSpan.FromSeconds(2);

    // Far fewer than the display paces in that time, also on a loaded machine.
    private const int FRAMES_WHILE_HUNG = 20;

    // Lets the server go on should the window freeze after all, so that the test fails instead of hanging.
    private static readonly TimeSpan _watchdog = TimeSpan.FromSeconds(30);

    private readonly LoopbackSoundServer _sound = new();
    private ApplicationRunner? _app;
    private int _frozen;

    private MainController Main => _app!.Host.Get<MainController>();

    public void Dispose()
    {
        Thaw();
        if (_app is not null)
        {
            output.WriteLine(string.Join(Environment.NewLine, _app.Log.Lines.Where(static l => l.StartsWith("Audio", StringComparison.Ordinal) || l.StartsWith("No ", StringComparison.Ordinal))));
        }

        _app?.Dispose();
        _sound.Dispose();
    }

    [Fact]
    public void While_the_sound_server_hangs_a_reopen_at_a_new_buffer_the_window_presents_frames_and_answers_clicks_and_the_sound_comes_back()
    {
        _app = new ApplicationRunner(server);
        var audio = _app.Application.Audio;
        var settings = Main.AudioDeviceSettings;

        // The first stream on an idle null sink stalls for about two seconds.
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        Main.BottomControlsView.ToggleMuteMetronome();
        var before = MetronomePeak();
        Assert.True(before > 0.1f, $"the metronome was not heard before the server stopped: peak {before}");
        var from = audio.BufferFrames;
        var to = AudioDeviceSettings.Next(AudioDeviceSettings.BUFFER_CHOICES, from);

        AudioTabRows.Open(_app);
        _sound.Server.Freeze();
        _frozen = 1;
        var frozen = Stopwatch.StartNew();
        using var watchdog = new Timer(_ => Thaw(), null, _watchdog, Timeout.InfiniteTimeSpan);
        _app.Click(AudioTabRows.ValueCentre(_app, "Buffer"));
        Assert.Equal(to, audio.RequestedBufferFrames);

        // The closes give up on the stopped server after a while; then the output's open waits in it.
        var asking = $"Audio: asking for {to}-frame device buffers";
        Assert.True(_app.RunFramesUntil(() => _app.Log.Lines.Contains(asking), _patience), $"the output's open did not begin: {string.Join(" | ", _app.Log.Lines.TakeLast(5))}");
        output.WriteLine($"the output's open began {frozen.Elapsed.TotalSeconds:F2} s after the server stopped");
        var (framesWhileHung, clock) = RunWhileHung(settings);
        _app.Screenshot("hung-driver-audio-tab");
        output.WriteLine($"{framesWhileHung} frames in {clock.Elapsed.TotalSeconds:F2} s while the output's open waited in the stopped server");
        Assert.True(audio.OutputDescription.Length == 0, $"the open did not wait for the stopped server: the output is {audio.OutputDescription}");
        Assert.True(framesWhileHung >= FRAMES_WHILE_HUNG, $"only {framesWhileHung} frames ran while the open waited in the driver");

        Thaw();
        output.WriteLine($"the server went on {frozen.Elapsed.TotalSeconds:F2} s after it stopped");
        Assert.True(_app.RunFramesUntil(() => audio.BufferFrames == to && audio.InputBufferFrames == to, _patience), $"the devices did not open at {to} frames: output {audio.OutputDescription}, microphone {audio.InputDescription}");
        output.WriteLine($"both devices open at {to} frames {frozen.Elapsed.TotalSeconds:F2} s after the server stopped");
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        var after = MetronomePeak();
        Assert.True(after > 0.1f, $"the metronome was not heard after the server went on: peak {after}");
        Assert.DoesNotContain("No sound output", audio.StatusMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void While_the_sound_server_that_came_back_hangs_the_open_after_sdls_audio_restarts_the_window_presents_frames_and_answers_clicks_and_the_sound_comes_back()
    {
        _app = new ApplicationRunner(server);
        var audio = _app.Application.Audio;
        var settings = Main.AudioDeviceSettings;
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        Main.BottomControlsView.ToggleMuteMetronome();
        AudioTabRows.Open(_app);

        _sound.Server.Kill();
        Assert.True(_app.RunFramesUntil(() => audio.StatusMessage.Contains("No sound output", StringComparison.Ordinal), _patience), $"the server's end was not noticed: \"{audio.StatusMessage}\"");
        _sound.Server.Restart();
        _sound.Server.Freeze();
        _frozen = 1;
        var frozen = Stopwatch.StartNew();
        using var watchdog = new Timer(_ => Thaw(), null, _watchdog, Timeout.InfiniteTimeSpan);
        var sockets = _sound.Server.SocketsAtAddress();

        // The retry restarts SDL's audio on the main thread; the open after it waits for the stopped server to take its connection.
        Assert.True(_app.RunFramesUntil(() => _sound.Server.SocketsAtAddress() > sockets, _patience), "no open reached the stopped server");
        Assert.Contains(_app.Log.Lines, static l => l.StartsWith("Audio: restarting SDL's audio on alsa", StringComparison.Ordinal));
        output.WriteLine($"the open reached the stopped server {frozen.Elapsed.TotalSeconds:F2} s after it stopped");
        var (framesWhileHung, clock) = RunWhileHung(settings);
        output.WriteLine($"{framesWhileHung} frames in {clock.Elapsed.TotalSeconds:F2} s while the open waited in the stopped server");
        Assert.Contains("No sound output", audio.StatusMessage, StringComparison.Ordinal);
        Assert.True(framesWhileHung >= FRAMES_WHILE_HUNG, $"only {framesWhileHung} frames ran while the open waited in the driver");

        Thaw();
        Assert.True(_app.RunFramesUntil(() => audio.HasOutputAndInput, _patience), $"the devices did not come back: \"{audio.StatusMessage}\"");
        output.WriteLine($"both devices back {frozen.Elapsed.TotalSeconds:F2} s after the server stopped");
        _app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(3));
        var after = MetronomePeak();
        Assert.True(after > 0.1f, $"the metronome was not heard after the server went on: peak {after}");
    }

    /// <summary>Runs frames for as long as a hung open is given, with a click on the Driver row answered meanwhile.</summary>
    private (long Frames, Stopwatch Clock) RunWhileHung(AudioDeviceSettings settings)
    {
        var frames = _app!.Host.FrameCount;
        var clock = Stopwatch.StartNew();
        var driverBefore = settings.NextDriver;
        _app.Click(AudioTabRows.ValueCentre(_app, "Driver"));
        Assert.NotEqual(driverBefore, settings.NextDriver);
        _app.RunFramesUntil(() => clock.Elapsed >= _hung, _patience);
        return (_app.Host.FrameCount - frames, clock);
    }

    private float MetronomePeak() => Peak(_sound.Server.RecordSink(() => _app!.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1.5))));

    private void Thaw()
    {
        if (Interlocked.Exchange(ref _frozen, 0) != 0)
        {
            _sound.Server.Thaw();
        }
    }

    private static float Peak(float[] samples) => samples.Length == 0 ? 0 : samples.Max(Math.Abs);
}
