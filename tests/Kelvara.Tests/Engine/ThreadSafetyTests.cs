using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

/// <summary>The main thread's entry points refuse to run inside a device callback, in Debug builds, where the engine is developed.</summary>
public sealed class ThreadSafetyTests
{
    // Each entry point, by the name the refusal gives: what the main thread sets up, and the call that reaches it.
    private static readonly Dictionary<string, Func<AudioRig, Action>> _calls = new()
    {
        ["BeginFrame"] = static rig => rig.Engine.BeginFrame,
        ["CreateVoice"] = static rig => () => rig.Engine.CreateVoice(),
        ["Add"] = static rig => () => rig.Engine.AddOutputTap(static (_, _, _) => { }),
        ["TrySend"] = static rig => rig.Voice(AudioRig.Ramp(100)).Play,
        ["Start"] = static rig => () => rig.Engine.Microphone.Start(1, AudioRig.RATE),
    };

    [Theory]
    [InlineData("BeginFrame")]
    [InlineData("CreateVoice")]
    [InlineData("Add")]
    [InlineData("TrySend")]
    [InlineData("Start")]
    public void A_main_thread_call_from_an_output_tap_fails_the_tap_in_debug_builds(string entryPoint)
    {
        using var rig = new AudioRig();
        var call = _calls[entryPoint](rig);
        var calls = 0;
        var returned = 0;
        rig.Engine.AddOutputTap((_, _, _) =>
        {
            if (calls++ == 0)
            {
                call();
                returned++;
            }
        });

        rig.Advance(256);

        Assert.Equal(1, calls);
#if DEBUG
        Assert.Equal(0, returned);
        Assert.Contains(rig.Log.Lines, line => line.Contains($"{entryPoint} belongs to the main thread and was called from the audio thread", StringComparison.Ordinal));
        Assert.False(ThreadSafety.IsAudioThread);
#else
        // Release builds carry no check at all.
        Assert.Equal(1, returned);
#endif
    }

    [Fact]
    public void Only_code_inside_a_callback_is_on_the_audio_thread()
    {
        using var rig = new AudioRig();
        var inside = false;
        rig.Engine.AddOutputTap((_, _, _) => inside = ThreadSafety.IsAudioThread);

        rig.Advance(256);

        Assert.False(ThreadSafety.IsAudioThread);
        Assert.True(inside);
    }
}
