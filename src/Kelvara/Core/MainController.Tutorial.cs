using Kelvara.Audio;
using Kelvara.Platform.Gui;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>The hints written faintly across the tracks, and the quit dialog.</summary>
public sealed partial class MainController
{
    public void UpdateTutorialMessages()
    {
        if (_loopController is null || _metronome is null)
        {
            return;
        }

        var views = LoopController.GetTracks().Values.OfType<TrackView>().ToList();
        foreach (var view in views)
        {
            view.Message = "";
        }

        var empty = views.Where(static v => v.CurrentTrackState is EmptyTrackState).ToList();
        if (!LoopController.IsPlaying())
        {
            empty.ForEach(static v => v.Message = "Press play");
            return;
        }

        if (!HasRecordingStates && empty.Count == views.Count && Metronome.IsMuted)
        {
            empty.ForEach(static v => v.Message = "Start recording");
            empty[^1].Message = "Or enable metronome";
            return;
        }

        if (views.Any(static v => v.CurrentTrackState is ClippingTrackState))
        {
            empty.ForEach(static v => v.Message = "Finish clipping");
            return;
        }

        var recording = views.FirstOrDefault(static v => v.CurrentTrackState is RecordingTrackState or WaitingToRecordTrackState or StoppingRecordingTrackState);
        if (recording is not null)
        {
            recording.Message = recording.CurrentTrackState switch
            {
                WaitingToRecordTrackState { CountsIn: true } => "Count-in",
                WaitingToRecordTrackState => "Wait...",
                RecordingTrackState => "Recording",
                _ => "Stop recording",
            };
            return;
        }

        if (empty.Count > 0)
        {
            empty.ForEach(static v => v.Message = "Record overdub");
            empty[^1].Message = "Drag a track to the bottom to remove";
        }
    }

    /// <summary>Quitting now would lose something: tracks changed since they were last saved or loaded, a take under way, or a session.</summary>
    public bool WouldLoseWork => LoopController.HasUnsavedChanges || HasRecordingStates || HasUnsavedSession;

    /// <summary>A session is being recorded, or was recorded and not saved.</summary>
    public bool HasUnsavedSession
        => SessionRecorder.IsRecordingSession
            || SessionRecorder.IsFinishing
            || (SessionRecorder.LastSessionTrack?.Clip is { } session && !SessionStore.IsSaved(session));

    public void ShowQuitDialog() => _showQuitDialog = true;

    /// <summary>The window's close button: the quit question when quitting would lose something, otherwise the end.</summary>
    private void CloseWindow()
    {
        if (WouldLoseWork)
        {
            _showQuitDialog = true;
        }
        else
        {
            Platform.Services.Quit();
        }
    }

    public void RenderQuitDialog(Rect renderRect)
    {
        var gui = Platform.Gui;
        gui.DrawTexture(renderRect, Textures.BlackTransparentPixel);
        var half = renderRect.Height / 2;
        gui.Label(renderRect with { Height = half }, "Do you want to quit?");
        // The answers side by side under the question, in a column of a portrait screen's width on a wide window.
        var row = renderRect.Height / 5;
        // At 1920 x 1080 the column is 864 wide, so Yes starts at 528 and No at 960; at 1080 x
        // 1920 it fills the width.
        var column = Math.Min(renderRect.Width, 0.8f * renderRect.Height);
        var halfWidth = column / 2;
        var yes = new Rect(renderRect.X + ((renderRect.Width - column) * 0.5f), renderRect.Y + half, halfWidth, row);
        var no = yes with { X = yes.XMax };
        // The face is drawn before the button, or it would cover the word.
        RenderQuitAnswerFace(yes);
        if (RenderHelper.RenderButton(yes, "Yes").CurrentState == ButtonState.CLICKED)
        {
            Platform.Services.Quit();
        }

        RenderQuitAnswerFace(no);
        if (RenderHelper.RenderButton(no, "No").CurrentState == ButtonState.CLICKED)
        {
            _showQuitDialog = false;
        }
    }

    /// <summary>A button's face in the middle of its half, sized to its word, so the answer looks pressable.</summary>
    private void RenderQuitAnswerFace(Rect half)
    {
        var padding = RenderHelper.PaddingSize * 2;
        // With PaddingSize 10, font size 50 and a 432 x 216 half, the face is 120 high and 360
        // wide.
        var height = Math.Min(half.Height - (2 * padding), 2.4f * Platform.Gui.LabelStyle.FontSize);
        var width = Math.Min(half.Width - (2 * padding), 3 * height);
        Platform.Gui.DrawTexture(new Rect(half.Center.X - (width * 0.5f), half.Center.Y - (height * 0.5f), width, height), Textures.ButtonBackground);
    }
}
