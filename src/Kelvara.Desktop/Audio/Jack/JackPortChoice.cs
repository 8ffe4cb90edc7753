using Kelvara.Engine;
using static Kelvara.Desktop.Audio.Jack.JackNative;

namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// The ports the Audio tab offers on JACK and connects Kelvara's to: an output pair among the physical
/// playback ports, a microphone among the physical capture ports and other clients' outputs. The choice
/// sets the connections among the ports its row lists at activation, on a tap, and when a chosen port
/// goes (the first physical ports stand in) or comes back; in between, what a patch bay changes stays.
/// Ports are listed and connected off the cycle: on the device thread at activation, the main thread
/// otherwise.
/// </summary>
internal sealed class JackPortChoice(Func<JackAudioDevice?> device) : IAudioDeviceChoice
{
    public const string PREFERENCES_PREFIX = "Jack";

    private volatile JackPortPlan? _applied;
    private volatile string _chosenOutput = "";
    private volatile string _chosenInput = "";

    // A side chosen anew and not connected yet: a tap sets only its own row's connections.
    private volatile bool _outputChosen;
    private volatile bool _inputChosen;

    public string Driver => AudioBackendChoice.JACK;

    public IReadOnlyList<string> Drivers { get; } = [AudioBackendChoice.JACK, .. SdlDeviceChoice.ListDrivers(), AudioBackendChoice.PULSE];

    public string PreferencesPrefix => PREFERENCES_PREFIX;

    public bool ServerSetsBuffer => true;

    public string ChosenOutput
    {
        get => _chosenOutput;
        set => (_chosenOutput, _outputChosen) = (value, true);
    }

    public string ChosenInput
    {
        get => _chosenInput;
        set => (_chosenInput, _inputChosen) = (value, true);
    }

    public bool IsOutputReplaced => _applied?.IsOutputReplaced ?? false;

    public bool IsInputReplaced => _applied?.IsInputReplaced ?? false;

    public IReadOnlyList<string> ListOutputs() => Listed()?.OutputChoices ?? [];

    public IReadOnlyList<string> ListInputs() => Listed()?.InputChoices ?? [];

    // Without a server nothing is connected now; the kept choice is at the next activation. A client
    // busy closing is tried again in the next frames.
    public bool Apply()
    {
        if (device() is { } open)
        {
            ConnectChosen(open);
        }

        return true;
    }

    public void Follow()
    {
        if (device() is not { } open)
        {
            return;
        }

        if (_outputChosen || _inputChosen)
        {
            ConnectChosen(open);
        }

        if (!open.Client.TakePortsChange())
        {
            return;
        }

        // A side is set again only when its chosen port went or came back.
        var applied = _applied;
        JackPortPlan? now = null;
        if (!open.Client.WhileOpen(client => now = Plan(client), wait: false))
        {
            open.Client.MarkPortsChanged();
            return;
        }

        var output = now!.IsOutputReplaced != applied?.IsOutputReplaced;
        var input = now.IsInputReplaced != applied?.IsInputReplaced;
        if ((output || input) && !Connect(open, wait: false, output, input))
        {
            open.Client.MarkPortsChanged();
        }
    }

    /// <summary>Device thread, at activation: connects the ports as chosen; what was connected, for the log.</summary>
    public IReadOnlyList<string> Activate(JackAudioDevice open)
    {
        var made = new List<string>();
        (_outputChosen, _inputChosen) = (false, false);
        Connect(open, wait: true, output: true, input: true, made);
        return made;
    }

    private void ConnectChosen(JackAudioDevice open)
    {
        var (output, input) = (_outputChosen, _inputChosen);
        if (Connect(open, wait: false, output, input))
        {
            _outputChosen &= !output;
            _inputChosen &= !input;
        }
    }

    private JackPortPlan? Listed()
    {
        JackPortPlan? plan = null;
        return device() is { } open && open.Client.WhileOpen(client => plan = Plan(client), wait: false) ? plan : null;
    }

    private JackPortPlan Plan(JackClient client)
    {
        var own = client.Name + ":";
        var capture = client.Ports(PORT_IS_PHYSICAL | PORT_IS_OUTPUT);
        var sources = client.Ports(PORT_IS_OUTPUT).Where(p => !p.StartsWith(own, StringComparison.Ordinal)).ToList();
        return JackPortPlan.For(client.Ports(PORT_IS_PHYSICAL | PORT_IS_INPUT), capture, sources, _chosenOutput, _chosenInput);
    }

    private bool Connect(JackAudioDevice open, bool wait, bool output, bool input, List<string>? made = null)
        => open.Client.WhileOpen(
            client =>
            {
                var plan = Plan(client);
                var applied = _applied ?? plan;
                if (output)
                {
                    var playback = client.Ports(PORT_IS_PHYSICAL | PORT_IS_INPUT);
                    for (var c = 0; c < open.Outputs.Count; c++)
                    {
                        var target = plan.OutputTargets.Count == 0 ? "" : plan.OutputTargets[Math.Min(c, plan.OutputTargets.Count - 1)];
                        var own = JackClient.PortName(open.Outputs[c]);
                        var (breaks, makes) = JackPortPlan.Changes(JackClient.Connections(open.Outputs[c]), playback, target);
                        Reconnect(client, own, breaks, makes, isSource: true, made);
                    }

                    applied = applied with { OutputChoices = plan.OutputChoices, OutputTargets = plan.OutputTargets, IsOutputReplaced = plan.IsOutputReplaced };
                }

                if (input)
                {
                    var (breaks, makes) = JackPortPlan.Changes(JackClient.Connections(open.Input), plan.InputChoices, plan.InputTarget);
                    Reconnect(client, JackClient.PortName(open.Input), breaks, makes, isSource: false, made);
                    applied = applied with { InputChoices = plan.InputChoices, InputTarget = plan.InputTarget, IsInputReplaced = plan.IsInputReplaced };
                }

                _applied = applied;
                open.ConnectedTo(applied.OutputTargets.Count == 0 ? "" : JackPortPlan.PairName(applied.OutputTargets[0], applied.OutputTargets[^1]), applied.InputTarget);
            },
            wait);

    private static void Reconnect(JackClient client, string own, IReadOnlyList<string> breaks, IReadOnlyList<string> makes, bool isSource, List<string>? made)
    {
        foreach (var other in breaks)
        {
            _ = isSource ? client.Disconnect(own, other) : client.Disconnect(other, own);
        }

        foreach (var other in makes)
        {
            var (source, destination) = isSource ? (own, other) : (other, own);
            if (client.Connect(source, destination))
            {
                made?.Add($"{source} -> {destination}");
            }
        }
    }
}
