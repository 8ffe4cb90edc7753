using System.Numerics;
using Kelvara.Audio;
using Kelvara.Core;
using Kelvara.Views.MenuViews;

namespace Kelvara.SystemTests.Window;

/// <summary>The Audio tab in the real window: opening it, where a row's value is to be clicked, and what the microphone chosen records.</summary>
internal static class AudioTabRows
{
    public static void Open(ApplicationRunner app)
    {
        var main = app.Host.Get<MainController>();
        main.MenuView.ExpandMenuView();
        main.MenuView.CurrentMenuState = new AudioSettingsMenuState();
        app.RunFrames(20);
    }

    /// <summary>A row's name takes its left three tenths; its value is the button over the other seven.</summary>
    public static Vector2 ValueCentre(ApplicationRunner app, string row)
    {
        var name = (app.Gui.FindText(row) ?? throw new InvalidOperationException($"\"{row}\" was not drawn")).ScreenRect;
        return new(name.X + (name.Width * (0.65f / 0.3f)), name.Center.Y);
    }

    /// <summary>The peak of a one-second take, straight through the recorder: the microphone's frames, the ring and the collection are the real ones.</summary>
    public static float TakePeak(ApplicationRunner app, int index)
    {
        var main = app.Host.Get<MainController>();
        var recorder = main.AudioRecorder;
        var track = main.LoopController.GetTracks().GetAt(index).Key;
        recorder.StartRecording(0, RecordingState.TRACK, enableLiveWaveform: false, rawRecording: true);
        app.RunFramesUntil(static () => false, TimeSpan.FromSeconds(1));
        recorder.EndRecordingNow();
        Assert.True(app.RunFramesUntil(() => recorder.HasCapturedToEnd, TimeSpan.FromSeconds(15)), "the microphone did not deliver the take");
        recorder.StopRecording(track, 1);
        Assert.True(track.HasAudio, "the take kept no audio");
        var samples = new float[track.GetNumberOfSamples()];
        track.Clip!.GetData(samples, 0);
        return samples.Length == 0 ? 0 : samples.Max(Math.Abs);
    }
}
