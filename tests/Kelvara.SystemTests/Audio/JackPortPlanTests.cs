using Kelvara.Desktop.Audio.Jack;

namespace Kelvara.SystemTests.Audio;

/// <summary>
/// Which of JACK's ports the tab offers and Kelvara's are connected to: the output pairs, the
/// microphones, a choice that is gone falling back to the first physical ports, and the connections
/// broken and made, which leave ports the row does not list alone. Lists are written "a|b".
/// </summary>
public sealed class JackPortPlanTests
{
    private const string FOUR = "system:playback_1|system:playback_2|system:playback_3|system:playback_4";
    private const string THREE = "system:playback_1|system:playback_2|system:playback_3";
    private const string CAPTURE = "system:capture_1|system:capture_2";

    [Theory]
    // Nothing chosen: the first physical ports.
    [InlineData(FOUR, CAPTURE, "synth:out", "", "", "system:playback_1 + playback_2|system:playback_3 + playback_4", "system:capture_1|system:capture_2|synth:out", "system:playback_1|system:playback_2", "system:capture_1", false, false)]
    // Chosen and listed.
    [InlineData(FOUR, CAPTURE, "synth:out", "system:playback_3 + playback_4", "synth:out", "system:playback_1 + playback_2|system:playback_3 + playback_4", "system:capture_1|system:capture_2|synth:out", "system:playback_3|system:playback_4", "synth:out", false, false)]
    // Chosen and gone: the first physical ports stand in.
    [InlineData(FOUR, CAPTURE, "", "usb:playback_1 + playback_2", "synth:out", "system:playback_1 + playback_2|system:playback_3 + playback_4", "system:capture_1|system:capture_2", "system:playback_1|system:playback_2", "system:capture_1", true, true)]
    // An odd last port takes both channels.
    [InlineData(THREE, CAPTURE, "", "system:playback_3", "system:capture_2", "system:playback_1 + playback_2|system:playback_3", "system:capture_1|system:capture_2", "system:playback_3|system:playback_3", "system:capture_2", false, false)]
    // A pair once listed is gone when its ports are numbered otherwise.
    [InlineData(THREE, CAPTURE, "", "system:playback_3 + playback_4", "", "system:playback_1 + playback_2|system:playback_3", "system:capture_1|system:capture_2", "system:playback_1|system:playback_2", "system:capture_1", true, false)]
    // A physical capture port that is also an output is listed once.
    [InlineData(FOUR, CAPTURE, "system:capture_1|synth:out", "", "", "system:playback_1 + playback_2|system:playback_3 + playback_4", "system:capture_1|system:capture_2|synth:out", "system:playback_1|system:playback_2", "system:capture_1", false, false)]
    // No physical ports: nothing to connect to, and a choice is gone.
    [InlineData("", "", "synth:out", "system:playback_1 + playback_2", "", "", "synth:out", "", "", true, false)]
    public void The_choices_and_the_ports_connected_follow_the_ports_listed(
        string playback, string capture, string sources, string chosenOutput, string chosenInput,
        string outputChoices, string inputChoices, string outputTargets, string inputTarget, bool outputReplaced, bool inputReplaced)
    {
        var plan = JackPortPlan.For(List(playback), List(capture), List(sources), chosenOutput, chosenInput);

        Assert.Equal(List(outputChoices), plan.OutputChoices);
        Assert.Equal(List(inputChoices), plan.InputChoices);
        Assert.Equal(List(outputTargets), plan.OutputTargets);
        Assert.Equal(inputTarget, plan.InputTarget);
        Assert.Equal(outputReplaced, plan.IsOutputReplaced);
        Assert.Equal(inputReplaced, plan.IsInputReplaced);
    }

    [Theory]
    [InlineData("system:playback_1", "system:playback_2", "system:playback_1 + playback_2")]
    [InlineData("usb:left", "system:playback_1", "usb:left + system:playback_1")]
    [InlineData("system:playback_3", "system:playback_3", "system:playback_3")]
    public void A_pair_is_named_by_its_ports_the_second_without_a_client_name_it_shares(string left, string right, string name)
        => Assert.Equal(name, JackPortPlan.PairName(left, right));

    [Theory]
    // Moved: the old listed port is broken, a recorder patched in by hand stays.
    [InlineData("system:playback_1|jackrec:input1", FOUR, "system:playback_3", "system:playback_1", "system:playback_3")]
    // Already there: nothing to do.
    [InlineData("system:playback_3", FOUR, "system:playback_3", "", "")]
    // A second listed port patched in besides the target goes.
    [InlineData("system:playback_3|system:playback_4", FOUR, "system:playback_3", "system:playback_4", "")]
    // No target (no physical port): what is connected to ports not listed stays.
    [InlineData("jackrec:input1", FOUR, "", "", "")]
    public void The_changes_make_the_target_the_only_listed_connection(string connected, string listed, string target, string breaks, string makes)
    {
        var (broken, made) = JackPortPlan.Changes(List(connected), List(listed), target);

        Assert.Equal(List(breaks), broken);
        Assert.Equal(List(makes), made);
    }

    private static string[] List(string joined) => joined.Split('|', StringSplitOptions.RemoveEmptyEntries);
}
