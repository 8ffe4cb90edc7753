namespace Kelvara.Desktop.Audio.Jack;

/// <summary>
/// Which ports Kelvara's ports are to be connected to, from the ports the server lists and the ones
/// chosen on the Audio tab. The outputs are the physical playback ports two by two (a last odd one
/// takes both channels); the microphone is a physical capture port or another client's output. A
/// choice not listed (gone) falls back to the first physical ports, as an unchosen one does.
/// </summary>
internal sealed record JackPortPlan(
    IReadOnlyList<string> OutputChoices,
    IReadOnlyList<string> InputChoices,
    IReadOnlyList<string> OutputTargets,
    string InputTarget,
    bool IsOutputReplaced,
    bool IsInputReplaced)
{
    public const string PAIR_SEPARATOR = " + ";

    /// <summary>The plan for the ports listed now and the ones chosen (empty: the first physical ones).</summary>
    public static JackPortPlan For(IReadOnlyList<string> playback, IReadOnlyList<string> capture, IReadOnlyList<string> sources, string chosenOutput, string chosenInput)
    {
        var pairs = new List<(string Name, string[] Ports)>();
        for (var i = 0; i < playback.Count; i += 2)
        {
            var right = playback[Math.Min(i + 1, playback.Count - 1)];
            pairs.Add((PairName(playback[i], right), [playback[i], right]));
        }

        IReadOnlyList<string> inputs = [.. capture, .. sources.Where(s => !capture.Contains(s))];
        var pair = pairs.FindIndex(p => p.Name == chosenOutput);
        var outputReplaced = chosenOutput.Length > 0 && pair < 0;
        var inputReplaced = chosenInput.Length > 0 && !inputs.Contains(chosenInput);
        return new(
            [.. pairs.Select(static p => p.Name)],
            inputs,
            pairs.Count == 0 ? [] : pairs[Math.Max(pair, 0)].Ports,
            chosenInput.Length > 0 && !inputReplaced ? chosenInput : capture.Count > 0 ? capture[0] : "",
            outputReplaced,
            inputReplaced);
    }

    /// <summary>"system:playback_1 + playback_2": the second without its client's name when it is the first's.</summary>
    public static string PairName(string left, string right)
    {
        if (left == right)
        {
            return left;
        }

        var colon = left.IndexOf(':', StringComparison.Ordinal);
        var shared = colon > 0 && right.StartsWith(left[..(colon + 1)], StringComparison.Ordinal);
        return left + PAIR_SEPARATOR + (shared ? right[(colon + 1)..] : right);
    }

    /// <summary>
    /// What to break and make so that a port's connections among the ports its row lists are exactly
    /// its target: connections to ports the row does not list (a recorder, an effect patched in by hand)
    /// are left alone.
    /// </summary>
    public static (IReadOnlyList<string> Break, IReadOnlyList<string> Make) Changes(IReadOnlyList<string> connected, IReadOnlyList<string> listed, string target)
        => ([.. connected.Where(c => c != target && listed.Contains(c))], target.Length == 0 || connected.Contains(target) ? [] : [target]);
}
