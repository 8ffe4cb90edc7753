using Kelvara.Core.Midi;
using Kelvara.Platform.Input;
using Kelvara.Views.MenuViews;
using Kelvara.Views.TrackViews;

namespace Kelvara.Core;

/// <summary>
/// MIDI pedals and keyboards: each press does what its key does, under the keys' rules, in the frame
/// after it arrived; the MIDI tab learns a press for an action.
/// </summary>
public sealed partial class MainController
{
    // Room for a storm of messages in one frame without growing; it grows if a frame brings more.
    private readonly List<MidiMessage> _midiMessages = new(1024);
    private MidiControl? _midi;

    public MidiControl Midi => Bound(_midi);

    private void HandleMidi()
    {
        _midiMessages.Clear();
        Platform.Midi.Drain(_midiMessages);
        if (MenuView.CurrentMenuState is not MidiSettingsMenuState || !MenuView.IsMenuExpanded)
        {
            Midi.StopLearning();
        }

        var acting = !(Platform.Gui.HasFocusedTextField || _showQuitDialog || MenuView.IsMenuExpanded);
        foreach (var message in _midiMessages)
        {
            // Taken even when nothing may act, so that a note held meanwhile does not press when the menu closes.
            if (Midi.Take(message, out var action, out var value) && acting)
            {
                Perform(action, value);
            }
        }
    }

    /// <summary>A controller's value on the selected track's volume, or on the master volume when no track is selected.</summary>
    private void SetVolumeFromPedal(float value)
    {
        foreach (var (track, view) in LoopController.GetTracks())
        {
            if (view?.CurrentTrackState is SelectedTrackState)
            {
                track.Volume = value;
                return;
            }
        }

        LoopController.SetVolume(value);
    }
}
