using Kelvara.Audio;
using Kelvara.Platform.Input;
using Kelvara.Views;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>
/// The keyboard, and the foot switches that send keystrokes: each key does what a tap on its control
/// does, once per press; a held key's repeats do nothing.
/// </summary>
public sealed partial class MainController
{
    /// <summary>Ends the track's recording as a tap on its strip does: an overdub at the loop's end, a free one now.</summary>
    public void FinishRecording(Track track)
    {
        if (IsOverdubbing)
        {
            FinishOverdubRecording(track);
        }
        else
        {
            FinishNormalRecording(track);
        }
    }

    private void HandleKeys()
    {
        var input = Platform.Input;
        if (input.CloseRequested)
        {
            CloseWindow();
        }

        if (input.BackKeyWentDown)
        {
            Back();
        }

        // Keys typed into a field are its text; under the menu or the quit dialog the main screen takes nothing.
        if (Platform.Gui.HasFocusedTextField || _showQuitDialog || MenuView.IsMenuExpanded)
        {
            return;
        }

        foreach (var press in input.KeyPresses)
        {
            if (!press.IsRepeat)
            {
                Act(press);
            }
        }
    }

    /// <summary>Escape: one menu screen back, closing the menu from its first; on the main screen and on a first start's introduction, the quit question.</summary>
    private void Back()
    {
        if (!MenuView.IsMenuExpanded || MenuView.IsBackToQuit)
        {
            _showQuitDialog = true;
        }
        else if (!_showQuitDialog && !HasRecordingStates)
        {
            MenuView.GoBack();
        }
    }

    private void Act(KeyPress press)
    {
        LooperAction? action = press.Key switch
        {
            Key.Z when press.Control && press.Shift => LooperAction.Redo,
            Key.Z when press.Control => LooperAction.Undo,
            Key.Space => LooperAction.PlayOrStop,
            Key.M => LooperAction.Metronome,
            Key.Left => LooperAction.TempoDown,
            Key.Right => LooperAction.TempoUp,
            Key.T => LooperAction.TapTempo,
            >= Key.Digit1 and <= Key.Digit6 => LooperAction.TapTrack1 + (press.Key - Key.Digit1),
            _ => null,
        };
        if (action is { } a)
        {
            Perform(a, 0);
        }
    }

    /// <summary>What a key or a pedal asks for, under the rules a tap on its control has.</summary>
    private void Perform(LooperAction action, float value)
    {
        // The bottom bar's controls take no taps while a track records, and so no keys.
        var barEnabled = !HasRecordingStates;
        switch (action)
        {
            case LooperAction.Redo:
                Redo();
                break;
            case LooperAction.Undo:
                Undo();
                break;
            case LooperAction.PlayOrStop when barEnabled:
                BottomControlsView.ToggleLoopPlay();
                break;
            case LooperAction.Metronome when barEnabled:
                BottomControlsView.ToggleMuteMetronome();
                break;
            case LooperAction.TempoDown when barEnabled && BottomControlsView.ShouldRenderMetronome():
                Metronome.BPM = BottomControlsView.StepTempoDown(Metronome.BPM);
                break;
            case LooperAction.TempoUp when barEnabled && BottomControlsView.ShouldRenderMetronome():
                Metronome.BPM = BottomControlsView.StepTempoUp(Metronome.BPM);
                break;
            case LooperAction.TapTempo when barEnabled && BottomControlsView.ShouldRenderMetronome():
                BottomControlsView.TapTheTempo();
                break;
            case >= LooperAction.TapTrack1 and <= LooperAction.TapTrack6:
                TapTrack(action - LooperAction.TapTrack1);
                break;
            case LooperAction.Volume:
                SetVolumeFromPedal(value);
                break;
        }
    }

    /// <summary>What a tap on the strip does: arm or record an empty track, stop a recording, cancel an armed one.</summary>
    private void TapTrack(int index)
    {
        var tracks = LoopController.GetTracks();
        if (index >= tracks.Count || _draggingTrack is not null)
        {
            return;
        }

        var (track, view) = tracks.GetAt(index);
        switch (view?.CurrentTrackState)
        {
            case EmptyTrackState when !EndEditingOnTap():
                StartRecording(track);
                break;
            case NormalTrackState:
                EndEditingOnTap();
                break;
            case RecordingTrackState:
                FinishRecording(track);
                break;
            case WaitingToRecordTrackState:
                CancelRecording(track);
                break;
        }
    }
}
