using System.Numerics;
using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;

namespace Kelvara.Testing;

/// <summary>
/// The whole platform without a window or a sound card: a virtual clock, a GUI that records what it
/// draws, injected input, audio rendered exactly as virtual time passes, and a data directory of its
/// own that is deleted on dispose.
/// </summary>
public sealed class HeadlessPlatform : IDisposable
{
    public const double FRAME_SECONDS = 1.0 / 60.0;

    private const double BURST_STEP_SECONDS = 0.001;

    // Long enough for a thread on a loaded machine; the headless devices take microseconds.
    private static readonly TimeSpan _deviceWait = TimeSpan.FromSeconds(20);

    private readonly bool _ownsDirectory;
    private readonly HeadlessAudioDevice _output;
    private readonly HeadlessMicrophone _microphone;
    private long _audioFrames;

    /// <summary>A microphone rate other than the output's puts the two devices on two clocks.</summary>
    public HeadlessPlatform(int width = 1080, int height = 1920, string? dataDirectory = null, int sampleRate = 48000, int microphoneBlockFrames = 256, int? microphoneRate = null)
    {
        SampleRate = sampleRate;
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "kelvara-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Clock = new ManualClock();
        Screen = new HeadlessScreen(width, height);
        Input = new HeadlessInput(Screen);
        Log = new MemoryLog();
        Services = new HeadlessServices();
        Audio = new AudioEngine(sampleRate, 2, () => Clock.Now, Log);
        _output = new HeadlessAudioDevice(2);
        _microphone = new HeadlessMicrophone(microphoneBlockFrames, microphoneRate ?? sampleRate);
        Audio.UseOutput(_output);
        Audio.UseInput(_microphone);
        Gui = new ImmediateGui(Screen, Input, Clock);
        Midi = new HeadlessMidiInput();
        Platform = new AppPlatform
        {
            Gui = Gui,
            Input = Input,
            Screen = Screen,
            Clock = Clock,
            Audio = Audio,
            Preferences = new Preferences(Path.Combine(DataDirectory, "preferences.json"), Log),
            Log = Log,
            Services = Services,
            Midi = Midi,
            DataDirectory = DataDirectory,
        };
    }

    public AppPlatform Platform { get; }
    public int SampleRate { get; }
    public string DataDirectory { get; }
    public ManualClock Clock { get; }
    public HeadlessScreen Screen { get; }
    public HeadlessInput Input { get; }
    public MemoryLog Log { get; }
    public HeadlessServices Services { get; }
    public AudioEngine Audio { get; }
    public HeadlessAudioDevice Output => Devices?.Output ?? _output;
    public HeadlessMicrophone Microphone => Devices?.Microphone ?? _microphone;

    /// <summary>The listed devices the engine opens, once <see cref="UseDevices"/> gave them; null while the platform's own two play.</summary>
    public HeadlessAudioDevices? Devices { get; private set; }
    public HeadlessMidiInput Midi { get; }
    public ImmediateGui Gui { get; }

    /// <summary>
    /// The engine opens its devices from these from now on, as the desktop's backend does at start:
    /// the devices and the buffer kept in the preferences first, the defaults when they are not listed.
    /// </summary>
    public void UseDevices(HeadlessAudioDevices devices)
    {
        Devices = devices;
        AudioDeviceSettings.Restore(Platform.Preferences, devices);
        if (AudioDeviceSettings.KeptBufferFrames(Platform.Preferences) is > 0 and var frames)
        {
            devices.DefaultBufferFrames = frames;
        }

        Audio.DeviceChoice = devices;
        Audio.Attach(devices);
    }

    /// <summary>The output asks for its blocks as SDL's alsa device does through a sound server, ahead of what it plays.</summary>
    public bool OutputAsksInBursts { get; set; }

    /// <summary>Moves virtual time on, rendering the audio that time holds; the microphone calls back on its own schedule within it.</summary>
    public void Advance(double seconds)
    {
        var end = Clock.Now + Math.Max(0, seconds);
        if (OutputAsksInBursts)
        {
            // Both devices in small steps, so that neither runs far past the other's callbacks.
            while (Clock.Now < end)
            {
                var step = Math.Min(end, Clock.Now + BURST_STEP_SECONDS);
                Microphone.RunUntil(Clock, step);
                Output.AskInBursts(Clock, step);
                Clock.Advance(step - Clock.Now);
            }

            return;
        }

        Microphone.RunUntil(Clock, end);
        Clock.Advance(end - Clock.Now);
        var target = (long)Math.Round(Clock.Now * SampleRate);
        var frames = target - _audioFrames;
        _audioFrames = target;
        Output.Render(frames);
    }

    /// <summary>Advances by one frame's time and runs a frame of the host.</summary>
    public void Frame(AppHost host, double seconds = FRAME_SECONDS)
    {
        Advance(seconds);
        host.RunFrame();
        SettleDevices();
    }

    /// <summary>
    /// Lets the engine's device thread close and open what the frame asked for and applies it, as the
    /// next frame would: the headless devices answer at once, so a test sees the change after the frame.
    /// </summary>
    public void SettleDevices()
    {
        if (!Audio.SettleDevices(_deviceWait))
        {
            throw new InvalidOperationException("The engine's device thread did not answer within " + _deviceWait);
        }
    }

    /// <summary>Runs frames until the given virtual seconds have passed.</summary>
    public void Run(AppHost host, double seconds, double frameSeconds = FRAME_SECONDS)
    {
        var frames = (int)Math.Round(seconds / frameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Frame(host, frameSeconds);
        }
    }

    /// <summary>A mouse click at a point: pressed in one frame, released in the next.</summary>
    public void Click(AppHost host, Vector2 topLeft)
    {
        Input.PressMouse(topLeft);
        Frame(host);
        Input.ReleaseMouse();
        Frame(host);
    }

    /// <summary>Clicks the centre of the first text drawn in the last pass that equals the label.</summary>
    public void ClickLabel(AppHost host, string label)
    {
        var call = Gui.FindText(label) ?? throw new InvalidOperationException($"\"{label}\" was not drawn");
        Click(host, call.ScreenRect.Center);
    }

    public void Dispose()
    {
        Audio.Dispose();
        if (_ownsDirectory)
        {
            try
            {
                Directory.Delete(DataDirectory, recursive: true);
            }
            catch (IOException)
            {
                // A test that left a file open; the temp folder is cleaned by the system.
            }
        }
    }
}
