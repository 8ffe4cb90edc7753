using Kelvara.Audio;
using Kelvara.Testing;
using Kelvara.Views;
using Kelvara.Views.MenuViews;
using Kelvara.Views.MenuViews.Manual;
using Kelvara.Views.TrackViews;

namespace Kelvara.Tests.Scenarios;

/// <summary>The screens a user meets, each at the window shapes the application must look designed at.</summary>
public static class ScreenScenes
{
    private static readonly (int Width, int Height)[] _sizes = [(540, 960), (1080, 1920), (1080, 2400), (1920, 1080), (2560, 1440), (1366, 768), (360, 480)];

    private static readonly string[] _scenes = ["start", "recording", "metronome", "tracks", "selected", "timing", "drag", "clipping", "quit", "menu", "badges", "colours", "audio", "audio-jack", "manual-audio"];

    public static TheoryData<int, int, string> Screens
    {
        get
        {
            var data = new TheoryData<int, int, string>();
            foreach (var (width, height) in _sizes)
            {
                foreach (var scene in _scenes)
                {
                    data.Add(width, height, scene);
                }
            }

            return data;
        }
    }

    /// <summary>
    /// Brings the application to the scene: a fresh start, a first recording, the metronome row, four recorded tracks (one
    /// muted) and, on them, a selected track, the timing page, a track held over the removal targets, a
    /// trim, the quit dialog, the menu, labels over the waveforms (also coloured ones), or the Audio tab with long device names, or
    /// with JACK's ports (long names, both gone, the server's buffer), or the manual's page on it.
    /// </summary>
    public static void Show(HeadlessApp app, string scene)
    {
        var screen = new TouchScreen(app);
        var bar = app.Main.BottomControlsView;
        if (scene == "start")
        {
            app.Run(0.3);
            return;
        }

        if (scene == "recording")
        {
            screen.Tap(1, screen.View(1).TargetRect.Center);
            app.Run(0.5);
            return;
        }

        if (scene == "metronome")
        {
            bar.ToggleMuteMetronome();
            app.Run(0.3);
            return;
        }

        for (var i = 0; i < 4; i++)
        {
            screen.Record(i);
        }

        app.Tracks[1].ToggleMute();
        app.Main.ResizeMainRectsOnViewSizeChange();
        app.Run(0.3);
        switch (scene)
        {
            case "selected":
                app.Loop.SelectTrackView(app.Tracks[0]);
                app.Main.ResizeMainRectsOnViewSizeChange();
                break;
            case "timing":
                bar.SetControlState(BottomControlState.TIMINGCONTROLS);
                break;
            case "drag":
                screen.Press(1, screen.VolumeArea(0));
                screen.Move(1, screen.RemoveSingleTrack);
                break;
            case "clipping":
                screen.View(3).CurrentTrackState = new ClippingTrackState { StartClippingTimesample = TouchScreen.BAR * 0.15f, EndClippingTimesample = TouchScreen.BAR * 0.8f };
                break;
            case "quit":
                app.Main.ShowQuitDialog();
                break;
            case "badges":
            case "colours":
                // Labels over waveforms that fill their strips: a reverb's name, a reversed loop, a mute asked for at the loop's end;
                // with colours, every slot in its own, the empty ones too, and one selected with its colour button.
                foreach (var track in app.Tracks.Take(4))
                {
                    track.Clip!.SetData([.. Enumerable.Range(0, TouchScreen.BAR).Select(static i => MathF.Sin(i * 0.05f))], 0);
                    track.UpdateWaveform();
                }

                app.Tracks[0].SetUserReverbPresetBasedOnName("Concerthall");
                app.Tracks[2].SetUserReverbPresetBasedOnName("Bathroom");
                app.Tracks[3].MuteAtEnd = true;
                app.Loop.SetPitch(-0.5f);
                if (scene == "colours")
                {
                    for (var i = 0; i < app.Tracks.Count; i++)
                    {
                        app.Tracks[i].Colour = (TrackColour)(i + 1);
                    }

                    app.Loop.SelectTrackView(app.Tracks[3]);
                    app.Main.ResizeMainRectsOnViewSizeChange();
                }

                WaitForWaveforms(app);
                break;
            case "menu":
                app.Main.MenuView.CurrentMenuState = new MainMenuState(app.Main.MenuView);
                app.Main.MenuView.ExpandMenuView();
                break;
            case "audio":
                var devices = new HeadlessAudioDevices(2);
                devices.OutputNames.Add("Built-in Audio Analog Stereo");
                devices.InputNames.Add("USB Audio Interface Microphone Input");
                app.Platform.UseDevices(devices);
                app.Run(0.2);
                app.Main.AudioDeviceSettings.ChooseOutput(devices.OutputNames[0]);
                app.Main.AudioDeviceSettings.ChooseInput(devices.InputNames[0]);
                app.Main.AudioRecorder.SetMonitoringInput(true);
                app.Main.MenuView.CurrentMenuState = new AudioSettingsMenuState();
                app.Main.MenuView.ExpandMenuView();
                break;
            case "manual-audio":
                app.Main.MenuView.CurrentMenuState = new ManualAudioMenuState();
                app.Main.MenuView.ExpandMenuView();
                break;
            case "audio-jack":
                var ports = new HeadlessAudioDevices(2) { PreferencesPrefix = "Jack", ServerSetsBuffer = true, ConnectsInPlace = true, Drivers = ["jack", "pipewire", "alsa"] };
                ports.OutputNames.Add("Scarlett_18i8_USB:playback_FL + playback_FR");
                app.Platform.UseDevices(ports);
                app.Run(0.2);
                app.Main.AudioDeviceSettings.ChooseOutput("Scarlett_18i8_USB:playback_3 + playback_4");
                app.Main.AudioDeviceSettings.ChooseInput("Scarlett_18i8_USB:capture_AUX0");
                app.Main.MenuView.CurrentMenuState = new AudioSettingsMenuState();
                app.Main.MenuView.ExpandMenuView();
                break;
        }

        app.Run(0.3);
    }

    // The pictures are drawn on their own threads, in real time: the labels are looked at over them.
    private static void WaitForWaveforms(HeadlessApp app)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        bool Drawn(int i)
        {
            var strip = app.Loop.GetTracks().GetAt(i).Value!.TargetRect;
            var track = app.Tracks[i];
            return track.WaveformPicture is { } picture && !picture.NeedsUpdate() && track.GetWaveFormTexture((int)strip.Width, (int)strip.Height).Width == (int)strip.Width;
        }

        do
        {
            app.Frame();
            Thread.Sleep(5);
        }
        while (!Enumerable.Range(0, 4).All(Drawn) && DateTime.UtcNow < deadline);
    }
}
