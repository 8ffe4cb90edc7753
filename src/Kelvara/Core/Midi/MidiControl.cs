using Kelvara.Platform.Host;
using Kelvara.Platform.Input;
using Kelvara.Platform.Storage;

namespace Kelvara.Core.Midi;

/// <summary>
/// The pedals: the map kept in the preferences, the press state, and learning. Each frame it takes
/// the messages that arrived and answers with the actions they ask for; while an action is being
/// learnt, the next press maps it instead.
/// </summary>
public sealed class MidiControl
{
    public const string PREFERENCES_MAP = "MidiMap";

    private readonly Preferences _preferences;
    private readonly MidiPresses _presses = new();

    public MidiControl(Preferences preferences, ILog log)
    {
        _preferences = preferences;
        var stored = preferences.GetString(PREFERENCES_MAP);
        if (!preferences.HasKey(PREFERENCES_MAP))
        {
            Map = MidiMap.CreateDefault();
        }
        else if (MidiMap.TryParse(stored, out var map))
        {
            Map = map;
        }
        else
        {
            log.Write("The MIDI map in the preferences is damaged; the default map is used");
            Map = MidiMap.CreateDefault();
        }
    }

    public MidiMap Map { get; private set; }

    /// <summary>The action the next press maps, or null.</summary>
    public LooperAction? Learning { get; private set; }

    public void StartLearning(LooperAction action) => Learning = action;

    public void StopLearning() => Learning = null;

    public void ResetToDefault()
    {
        Map = MidiMap.CreateDefault();
        Learning = null;
        _preferences.SetString(PREFERENCES_MAP, Map.Serialize());
    }

    /// <summary>
    /// Takes one message. A press of a mapped trigger gives its action; a controller mapped to the
    /// volume gives <see cref="LooperAction.Volume"/> with its value on every message. False when the
    /// message asks for nothing, or was taken by learning.
    /// </summary>
    public bool Take(in MidiMessage message, out LooperAction action, out float value)
    {
        action = default;
        value = message.Value / 127f;
        var trigger = MidiPresses.TriggerOf(message);
        var pressed = _presses.Take(message);
        if (Learning is { } learning)
        {
            // A controller turned while the volume is learnt counts as its press: a knob may never cross the middle.
            var isPress = pressed || (learning == LooperAction.Volume && message.Kind == MidiMessageKind.ControlChange);
            if (isPress && Map.Learn(learning, trigger))
            {
                Learning = null;
                _preferences.SetString(PREFERENCES_MAP, Map.Serialize());
            }

            return false;
        }

        if (!Map.TryGetAction(trigger, out action))
        {
            return false;
        }

        return action == LooperAction.Volume ? message.Kind == MidiMessageKind.ControlChange : pressed;
    }
}
