/*
 * Tests the reverb filter from outside, through its Preset, ReverbLevel and IsActive properties
 * and the samples that Process adds to the output. Most tests create a filter with a preset,
 * render a click or a chosen input through ImpulseResponse, and compare levels or whole outputs
 * with a reference filter. LateRms measures the tail after the early reflections, and
 * AssertAddsNothing checks that a filter leaves the output untouched. A filter carries its tail
 * from one render to the next, so comparisons start from new filters or from one that has gone
 * idle.
 */
using Kelvara.Engine;
using Kelvara.Engine.Reverb;
using Kelvara.Platform.Host;
using Kelvara.Testing;

namespace Kelvara.Tests.Engine.Reverb;

public sealed class ReverbFilterTests
{
    private const int SECOND = ImpulseResponse.SAMPLE_RATE;

    [Fact]
    public void The_catalogue_lists_the_26_environments_in_order()
    {
        string[] expected =
        [
            "Generic", "PaddedCell", "Room", "Bathroom", "Livingroom", "Stoneroom", "Auditorium", "Concerthall", "Cave",
            "Arena", "Hangar", "CarpetedHallway", "Hallway", "StoneCorridor", "Alley", "Forest", "City", "Mountains", "Quarry",
            "Plain", "ParkingLot", "SewerPipe", "Underwater", "Drugged", "Dizzy", "Psychotic",
        ];
        Assert.Equal(expected, ReverbFilter.EnvironmentNames);
    }

    [Theory]
    [InlineData("Generic", 200f)]
    [InlineData("Livingroom", -1104.1f)]
    [InlineData("Underwater", 1700f)]
    public void A_preset_sets_the_level_from_its_late_reverb_gain(string preset, float millibels)
    {
        var filter = ImpulseResponse.Filter(preset);

        Assert.Equal(preset, filter.Preset);
        // A millibel is a hundredth of a decibel, so 200 mB is a gain of about 1.26. The tolerance
        // is half a millibel.
        Assert.Equal(millibels, filter.ReverbLevel, 0.5f);
    }

    [Theory]
    [InlineData("Generic")]
    [InlineData("Hangar")]
    [InlineData("Mountains")]
    [InlineData("Psychotic")]
    public void Lowering_the_level_by_600_mB_halves_the_late_reverb(string preset)
    {
        var reference = ImpulseResponse.Filter(preset);
        var quieter = ImpulseResponse.Filter(preset);
        quieter.ReverbLevel -= 600f;

        var ratio = LateRms(quieter, preset) / LateRms(reference, preset);

        // 600 mB is 6 dB, and 10^(-6/20) = 0.5012. The ratio may be off by 2%.
        Assert.InRange(ratio, 0.5012 * 0.98, 0.5012 * 1.02);
    }

    [Fact]
    public void User_after_a_preset_keeps_its_response_and_lets_the_level_move()
    {
        var reference = ImpulseResponse.Filter("Concerthall");
        var user = ImpulseResponse.Filter("Concerthall");
        user.Preset = ReverbFilter.USER;

        Assert.Equal(ReverbFilter.USER, user.Preset);
        // The outputs must match exactly: switching to USER may change neither the response nor
        // the level.
        Assert.Equal(ImpulseResponse.Render(reference, SECOND), ImpulseResponse.Render(user, SECOND));

        var louder = ImpulseResponse.Filter("Concerthall");
        var presetLevel = louder.ReverbLevel;
        louder.Preset = ReverbFilter.USER;
        louder.ReverbLevel += 600f;
        // Choosing USER a second time must keep the raised level instead of going back to the
        // preset's.
        louder.Preset = ReverbFilter.USER;

        Assert.Equal(presetLevel + 600f, louder.ReverbLevel);
        Assert.InRange(LateRms(louder, "Concerthall") / LateRms(ImpulseResponse.Filter("Concerthall"), "Concerthall"), 1.995 * 0.98, 1.995 * 1.02);

        // Selecting a named preset sets its own level again and discards the change made under
        // USER.
        louder.Preset = "Concerthall";
        Assert.Equal(presetLevel, louder.ReverbLevel);
    }

    [Fact]
    public void Off_adds_nothing_and_costs_nothing()
    {
        // No preset is assigned here, so this checks the state a new filter starts in.
        var filter = new ReverbFilter(SECOND, new MemoryLog());

        Assert.Equal(ReverbFilter.OFF, filter.Preset);
        Assert.False(filter.IsActive);
        AssertAddsNothing(filter);
    }

    [Fact]
    public void Turned_off_the_tail_rings_out_then_the_filter_goes_idle()
    {
        var filter = ImpulseResponse.Filter("Generic");
        // Puts a click into the filter so that there is a tail left to ring out once the preset is
        // off.
        ImpulseResponse.Render(filter, ImpulseResponse.BLOCK);
        filter.Preset = ReverbFilter.OFF;

        // Block by block until idle: where the tail's final stretch below -120 dB began, and the last level.
        int blocks = 0, silentFrom = -1;
        var lastRms = 0.0;
        // The limit of 3750 blocks, 20 s of audio, turns a filter that never goes idle into a
        // failed assertion instead of an endless loop.
        while (filter.IsActive && blocks < 20 * SECOND / ImpulseResponse.BLOCK)
        {
            lastRms = ImpulseResponse.Rms(ImpulseResponse.Render(filter, new float[ImpulseResponse.BLOCK]));
            // A block at 1e-6 or louder resets the mark, the first quieter one sets it, and
            // further quiet ones keep it. For loud, quiet, loud, quiet, quiet the mark goes -1, 1,
            // -1, 3, 3.
            silentFrom = lastRms >= 1e-6 ? -1 : silentFrom < 0 ? blocks : silentFrom;
            blocks++;
        }

        Assert.False(filter.IsActive, "the filter never goes idle");
        Assert.True(lastRms < 1e-5, $"the tail was cut at {20 * Math.Log10(lastRms):F0} dB");
        // The filter must stay active for at least half a second, and for no more than half a
        // second after the final silence begins. If the last block was still audible, silentFrom
        // is -1 and the upper bound, 23744, falls below the lower one, 24000, so the check fails.
        Assert.InRange(blocks * ImpulseResponse.BLOCK, SECOND / 2, (silentFrom * ImpulseResponse.BLOCK) + SECOND / 2);
        AssertAddsNothing(filter);
    }

    [Fact]
    public void Once_idle_a_preset_sounds_as_from_new()
    {
        var used = ImpulseResponse.Filter("Psychotic");
        ImpulseResponse.Render(used, SECOND / 4);
        used.Preset = ReverbFilter.OFF;
        while (used.IsActive)
        {
            ImpulseResponse.Render(used, new float[ImpulseResponse.BLOCK]);
        }
        used.Preset = "Alley";

        // Exact equality with a new filter shows that nothing of the Psychotic tail or its
        // settings is left behind.
        Assert.Equal(ImpulseResponse.Render(ImpulseResponse.Filter("Alley"), SECOND / 2), ImpulseResponse.Render(used, SECOND / 2));
    }

    [Fact]
    public void An_unknown_preset_leaves_the_filter_off_and_is_logged_once()
    {
        // The name is unique to this run, so no earlier use of it can affect the count. It is
        // assigned three times across two filters that share a log, and only one line may come of
        // it.
        var name = $"Cathedral-{Guid.NewGuid():N}";
        var log = new MemoryLog();
        var filter = ImpulseResponse.Filter(name, log);
        filter.Preset = name;
        ImpulseResponse.Filter(name, log);

        Assert.Equal(ReverbFilter.OFF, filter.Preset);
        Assert.False(filter.IsActive);
        AssertAddsNothing(filter);
        Assert.Equal([$"Unknown reverb preset \"{name}\"; the reverb stays off."], log.Lines);
    }

    [Theory]
    [InlineData("generic")]
    [InlineData(" Generic")]
    [InlineData("")]
    public void Names_match_exactly(string name)
    {
        // Starting from a working preset shows that a name without an exact match turns the reverb
        // off and does not leave the old preset in place.
        var filter = ImpulseResponse.Filter("Generic");
        filter.Preset = name;

        Assert.Equal(ReverbFilter.OFF, filter.Preset);
    }

    /// <summary>
    /// NaN has no nearest bound, so the level stays at Generic's 200. The other two values are
    /// clamped to the limit they exceed.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 200f)]
    [InlineData(5000f, ReverbFilter.MAX_LEVEL)]
    [InlineData(float.NegativeInfinity, ReverbFilter.MIN_LEVEL)]
    public void A_level_out_of_range_is_logged_and_bounded(float level, float expected)
    {
        var log = new MemoryLog();
        var filter = ImpulseResponse.Filter("Generic", log);
        filter.ReverbLevel = level;

        Assert.Equal(expected, filter.ReverbLevel, 0.5f);
        Assert.Single(log.Lines);
        Assert.All(ImpulseResponse.Render(filter, SECOND / 10), v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void The_two_channels_are_decorrelated_and_mono_keeps_their_energy()
    {
        // This is a frame index. It fits the separated channels and the mono output alike, as each
        // holds one value per frame.
        var late = LateStart("Concerthall");
        var stereo = ImpulseResponse.Render(ImpulseResponse.Filter("Concerthall"), SECOND);
        var left = ImpulseResponse.Channel(stereo, 2, 0).AsSpan(late);
        var right = ImpulseResponse.Channel(stereo, 2, 1).AsSpan(late);
        var mono = ImpulseResponse.Render(ImpulseResponse.Filter("Concerthall"), SECOND, channels: 1).AsSpan(late);

        double lr = 0, ll = 0, rr = 0;
        for (var i = 0; i < left.Length; i++)
        {
            (lr, ll, rr) = (lr + left[i] * right[i], ll + left[i] * left[i], rr + right[i] * right[i]);
        }
        // The normalised correlation is 1 for identical channels and near 0 for unrelated ones.
        Assert.InRange(lr / Math.Sqrt(ll * rr), -0.2, 0.2);
        Assert.InRange(ImpulseResponse.Rms(right) / ImpulseResponse.Rms(left), 0.9, 1.1);
        // Simply averaging two unrelated channels of equal level would give about 0.71 here and
        // fail.
        Assert.InRange(ImpulseResponse.Rms(mono) / ImpulseResponse.Rms(left), 0.9, 1.1);
    }

    [Fact]
    public void A_bad_sample_does_not_silence_the_reverb()
    {
        var filter = ImpulseResponse.Filter("Generic");
        var input = new float[SECOND / 2];
        input[0] = float.NaN;
        input[1] = float.PositiveInfinity;
        input[2] = 1e30f;
        // A valid click a quarter of a second after the bad samples. The tail it excites must
        // still be heard at the end, which a NaN or infinity stuck in the feedback would prevent.
        input[SECOND / 4] = 1f;

        var output = ImpulseResponse.Render(filter, input);

        Assert.All(output, v => Assert.True(float.IsFinite(v)));
        // The output is interleaved stereo, so these 4800 values are the last 50 ms.
        Assert.True(ImpulseResponse.Rms(output.AsSpan(output.Length - SECOND / 10)) > 1e-4, "the reverb went silent");
    }

    /// <summary>
    /// The cases are no channels, an output with room for only 50 of the 256 stereo frames, three
    /// channels, a block far longer than the usual 256 frames, and empty buffers.
    /// </summary>
    [Theory]
    [InlineData(256, 512, 0)]
    [InlineData(256, 100, 2)]
    [InlineData(256, 768, 3)]
    [InlineData(2000, 4000, 2)]
    [InlineData(0, 0, 2)]
    public void Odd_blocks_are_processed_within_their_bounds(int frames, int outputLength, int channels)
    {
        var filter = ImpulseResponse.Filter("Generic");
        var input = new float[frames];
        Array.Fill(input, 0.5f);
        var output = new float[outputLength + 1];
        // A guard value just past the span handed to Process; a write beyond the end would change
        // it.
        output[^1] = 7f;

        filter.Process(input, output.AsSpan(0, outputLength), channels);

        Assert.Equal(7f, output[^1]);
        Assert.All(output, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Process_does_not_allocate_after_the_first_call()
    {
        var filter = ImpulseResponse.Filter("Generic");
        var input = new float[ImpulseResponse.BLOCK];
        var output = new float[2 * ImpulseResponse.BLOCK];
        input[0] = 1f;
        // The first call may still allocate, so it is made before anything is measured.
        filter.Process(input, output, 2);

        // A window is one room, level and mode, after a change to it on the main thread: the windows go
        // through every room twice.
        string[] presets = [.. ReverbFilter.EnvironmentNames, ReverbFilter.USER, ReverbFilter.OFF];
        // The 26 environments plus USER and OFF make 28 presets, hence 56 windows. USER comes
        // straight after the last environment and so runs with that response.
        AllocationProbe.AssertNone(
            prepare: window =>
            {
                filter.Preset = presets[window % presets.Length];
                filter.ReverbLevel -= 10f;
            },
            window: _ =>
            {
                // Alternates full stereo blocks with short mono ones, so changes of block length
                // and channel count are measured too.
                for (var block = 0; block < 40; block++)
                {
                    filter.Process(input, output, 2);
                    filter.Process(input.AsSpan(0, 100), output.AsSpan(0, 100), 1);
                }
            },
            windows: 2 * presets.Length);
    }

    // Past the early reflections: the late reverb alone.
    private static int LateStart(string preset) => (int)((ReverbPresets.Find(preset)!.ReflectionsDelay + 0.05f) * SECOND);

    /// <summary>
    /// Renders one second into the filter it is given and measures the left channel from LateStart
    /// onwards. Pass a filter with no tail still sounding, or the old tail counts towards the
    /// result.
    /// </summary>
    private static double LateRms(ReverbFilter filter, string preset) =>
        ImpulseResponse.Rms(ImpulseResponse.Channel(ImpulseResponse.Render(filter, SECOND), 2, 0).AsSpan(LateStart(preset)));

    private static void AssertAddsNothing(ReverbFilter filter)
    {
        var input = new float[ImpulseResponse.BLOCK];
        Array.Fill(input, 0.5f);
        var output = new float[2 * ImpulseResponse.BLOCK];
        // Process adds to what the output already holds, so a non-zero fill exposes both added
        // sound and a filter that clears or overwrites the block.
        Array.Fill(output, 0.25f);

        filter.Process(input, output, 2);

        Assert.All(output, v => Assert.Equal(0.25f, v));
    }
}
