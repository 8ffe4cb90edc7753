using System.Text;

namespace Kelvara.Core.Midi;

/// <summary>
/// Which note, controller or program number does which action, on any channel. A trigger does one
/// action at most; an action may have several triggers (the default map gives a track its note, its
/// controller and its program number, because pedals send one or the other).
/// </summary>
public sealed class MidiMap
{
    public static readonly LooperAction[] ACTIONS = Enum.GetValues<LooperAction>();

    private readonly Dictionary<MidiTrigger, LooperAction> _actions = [];
    private readonly string[] _descriptions = new string[ACTIONS.Length];

    private MidiMap()
    {
    }

    /// <summary>Notes 60-65, controllers 80-85 and programs 0-5 tap tracks 1-6; 67/86 play, 69/87 the metronome, 71/88 undo, 72/89 redo.</summary>
    public static MidiMap CreateDefault()
    {
        var map = new MidiMap();
        for (var track = 0; track < 6; track++)
        {
            var action = LooperAction.TapTrack1 + track;
            map._actions[MidiTrigger.Note(60 + track)] = action;
            map._actions[MidiTrigger.Control(80 + track)] = action;
            map._actions[MidiTrigger.Program(track)] = action;
        }

        map.Add(LooperAction.PlayOrStop, 67, 86);
        map.Add(LooperAction.Metronome, 69, 87);
        map.Add(LooperAction.Undo, 71, 88);
        map.Add(LooperAction.Redo, 72, 89);
        map.Describe();
        return map;
    }

    /// <summary>
    /// Reads a map that <see cref="Serialize"/> wrote; false for anything else, which then counts as
    /// damaged. An action the text does not name (one added since it was written) is not mapped.
    /// </summary>
    public static bool TryParse(string text, out MidiMap map)
    {
        map = new MidiMap();
        var seen = new HashSet<LooperAction>();
        foreach (var entry in text.Split(';'))
        {
            var equals = entry.IndexOf('=');
            if (equals < 0 || !Enum.TryParse<LooperAction>(entry[..equals], ignoreCase: false, out var action)
                || !Enum.IsDefined(action) || !seen.Add(action))
            {
                return false;
            }

            foreach (var code in entry[(equals + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!MidiTrigger.TryParseCode(code, out var trigger) || !Accepts(action, trigger) || !map._actions.TryAdd(trigger, action))
                {
                    return false;
                }
            }
        }

        map.Describe();
        return true;
    }

    /// <summary>Whether an action can be done by a trigger: the volume follows a controller's value, so only a controller.</summary>
    public static bool Accepts(LooperAction action, MidiTrigger trigger) =>
        action != LooperAction.Volume || trigger.Kind == MidiTriggerKind.Control;

    public bool TryGetAction(MidiTrigger trigger, out LooperAction action) => _actions.TryGetValue(trigger, out action);

    /// <summary>What the action is mapped to, as the MIDI tab shows it ("Note 60, CC 80, Program 0"), or "" when nothing.</summary>
    public string Describe(LooperAction action) => _descriptions[(int)action];

    /// <summary>
    /// Maps the trigger to the action in place of what the action had; a trigger mapped to another
    /// action moves. False, and no change, when the action cannot take that kind of trigger.
    /// </summary>
    public bool Learn(LooperAction action, MidiTrigger trigger)
    {
        if (!Accepts(action, trigger))
        {
            return false;
        }

        foreach (var (known, mapped) in _actions.ToArray())
        {
            if (mapped == action)
            {
                _actions.Remove(known);
            }
        }

        _actions[trigger] = action;
        Describe();
        return true;
    }

    /// <summary>One line for the preferences: "TapTrack1=n60,c80,p0;…", every action present.</summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        foreach (var action in ACTIONS)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }

            text.Append(action).Append('=').AppendJoin(',', Triggers(action).Select(static t => t.Code));
        }

        return text.ToString();
    }

    private void Add(LooperAction action, int note, int control)
    {
        _actions[MidiTrigger.Note(note)] = action;
        _actions[MidiTrigger.Control(control)] = action;
    }

    private IEnumerable<MidiTrigger> Triggers(LooperAction action) =>
        _actions.Where(pair => pair.Value == action).Select(static pair => pair.Key).OrderBy(static t => t.Kind).ThenBy(static t => t.Number);

    private void Describe()
    {
        foreach (var action in ACTIONS)
        {
            _descriptions[(int)action] = string.Join(", ", Triggers(action).Select(static t => t.Text));
        }
    }
}
