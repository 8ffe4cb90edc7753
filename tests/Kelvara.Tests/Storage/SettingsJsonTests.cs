/*
 * Pins down the text form of stored loop settings by running SettingsJsonWriter and
 * SettingsJsonReader against exact strings. The writer's output is compared character by
 * character, and most of it is then fed to the reader to prove that nothing is lost on the way
 * back. The reader is also tried alone on looser input: reordered or missing members, fractional
 * ids and damaged text, which must end in a FormatException. Records are compared through
 * AssertSameRecord, which walks the track slots one by one.
 */
using Kelvara.Storage;

namespace Kelvara.Tests.Storage;

public sealed class SettingsJsonTests
{
    /// <summary>
    /// The float is widened to double and cut to 15 significant digits, so 0.8f becomes
    /// 0.800000011920929, not 0.8. Small and huge values are written out without an exponent, and a
    /// whole number still gets ".0". NaN has no JSON form and is written as 0.0.
    /// </summary>
    [Theory]
    [InlineData(120f, "120.0")]
    [InlineData(1f, "1.0")]
    [InlineData(-1000f, "-1000.0")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.8f, "0.800000011920929")]
    [InlineData(0f, "0.0")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(0.00001f, "0.00000999999974737875")]
    [InlineData(-0.00005f, "-0.0000499999987368938")]
    [InlineData(1e20f, "100000002004088000000.0")]
    [InlineData(float.NaN, "0.0")]
    public void Numbers_are_the_widened_float_with_15_digits_and_a_fraction(float value, string expected)
    {
        var text = SettingsJsonWriter.FormatNumber(value);

        Assert.Equal(expected, text);
        // NaN is left out of the round trip because its text, 0.0, reads back as 0 and would not
        // equal the input.
        if (float.IsFinite(value))
        {
            // Every form written reads back as the same float.
            var read = SettingsJsonReader.Read("{\"Pitch\":" + text + "}").Pitch;
            Assert.Equal(value, read);
        }
    }

    [Theory]
    [InlineData("Cave", "\"Cave\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\a\b\f\n\r\t\0", "\"\\a\\b\\f\\n\\r\\t\\0\"")]
    [InlineData("Hallé∞", "\"Hall\\u00e9\\u221e\"")]
    [InlineData("\u0001", "\"\\u0001\"")]
    public void Strings_use_the_listed_escapes_and_read_back(string value, string expected)
    {
        Assert.Equal(expected, SettingsJsonWriter.FormatString(value));

        // The literal is placed in a track because UserReverbPreset is a text member, so the
        // reader has to undo precisely the escapes the writer made.
        var read = SettingsJsonReader.Read("{\"TrackSettings\":[{\"UserReverbPreset\":" + expected + "}]}");
        Assert.Equal(value, read.TrackSettings![0]!.UserReverbPreset);
    }

    [Fact]
    public void A_record_without_tracks_is_one_compact_object()
    {
        var settings = new LoopStoreSettings { MetronomeBPM = 120, MetronomeAccent = 4, Pitch = 1 };

        // TrackSettings was never set, yet it is written as null instead of being left out, and
        // the members keep a fixed order.
        Assert.Equal("{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":null}", SettingsJsonWriter.Write(settings));
    }

    [Fact]
    public void Six_slots_with_audio_in_0_and_2_write_four_nulls()
    {
        // Empty slots are null entries, not gaps: the track with Id 2 has to stay at index 2, and
        // the trailing nulls keep the array six long.
        var settings = new LoopStoreSettings
        {
            MetronomeBPM = 90,
            MetronomeAccent = 3,
            Pitch = -0.5f,
            TrackSettings =
            [
                new TrackSettings { Id = 0, UserReverbPreset = "Off", ReverbLevel = -10000, Volume = 1 },
                null,
                new TrackSettings { Id = 2, UserReverbPreset = null, ReverbLevel = 0, Volume = 0.8f },
                null,
                null,
                null,
            ],
        };

        var text = SettingsJsonWriter.Write(settings);

        Assert.Equal(
            "{\"MetronomeBPM\":90.0,\"MetronomeAccent\":3.0,\"Pitch\":-0.5,\"TrackSettings\":["
            + "{\"Id\":0,\"UserReverbPreset\":\"Off\",\"ReverbLevel\":-10000.0,\"Volume\":1.0},null,"
            + "{\"Id\":2,\"UserReverbPreset\":null,\"ReverbLevel\":0.0,\"Volume\":0.800000011920929},null,null,null]}",
            text);
        AssertSameRecord(settings, SettingsJsonReader.Read(text));
    }

    [Fact]
    public void Reading_takes_any_order_whitespace_and_unknown_members()
    {
        const string compact = "{\"MetronomeBPM\":120.0,\"MetronomeAccent\":4.0,\"Pitch\":1.0,\"TrackSettings\":[null,{\"Id\":1,\"UserReverbPreset\":\"Cave\",\"ReverbLevel\":-500.0,\"Volume\":0.5}]}";
        // The same values in other spellings: 5e-1 is 0.5, 1.2E2 is 120, and -500 needs no
        // fraction. The unknown member Extra holds a nested object and array, so skipping it means
        // consuming a whole value.
        const string loose = "\r\n{ \"TrackSettings\" : [ null ,\n\t{ \"Volume\": 5e-1, \"Extra\": {\"a\": [1, true, false]}, \"ReverbLevel\": -500, \"UserReverbPreset\": \"Cave\", \"Id\": 1 } ],\n"
            + "  \"Pitch\": 1, \"Other\": \"x\", \"MetronomeAccent\": 4, \"MetronomeBPM\": 1.2E2 }\n";

        // Both records come from the reader, so what is compared is the effect of layout, order
        // and extra members.
        AssertSameRecord(SettingsJsonReader.Read(compact), SettingsJsonReader.Read(loose));
    }

    /// <summary>
    /// An absent number stays 0 and an absent array stays null, while [] gives an array of length
    /// zero. Names are case-sensitive: metronomebpm counts as an unknown member and leaves the
    /// tempo at 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 0f, 0f, 0f, false)]
    [InlineData("{\"Pitch\":-1}", 0f, 0f, -1f, false)]
    [InlineData("{\"MetronomeBPM\":60,\"TrackSettings\":[]}", 60f, 0f, 0f, true)]
    [InlineData("{\"metronomebpm\":60}", 0f, 0f, 0f, false)]
    public void Missing_members_keep_their_defaults(string text, float bpm, float accent, float pitch, bool hasArray)
    {
        var read = SettingsJsonReader.Read(text);

        Assert.Equal(bpm, read.MetronomeBPM);
        Assert.Equal(accent, read.MetronomeAccent);
        Assert.Equal(pitch, read.Pitch);
        Assert.Equal(hasArray, read.TrackSettings is not null);
    }

    /// <summary>
    /// Halves go up here, 2.5 to 3, where the default Math.Round would give the even 2.
    /// </summary>
    [Theory]
    [InlineData(2.4, 2)]
    [InlineData(2.5, 3)]
    [InlineData(-0.6, -1)]
    [InlineData(5, 5)]
    public void An_id_with_a_fraction_is_rounded(double id, int expected)
    {
        // The invariant culture keeps the decimal point; a culture with a decimal comma would turn
        // 2.4 into broken JSON.
        var text = "{\"TrackSettings\":[{\"Id\":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}]}";

        Assert.Equal(expected, SettingsJsonReader.Read(text).TrackSettings![0]!.Id);
    }

    /// <summary>
    /// Among the refusals are a trailing comma, an id too large for an int (1e12), an unknown
    /// escape, text after the closing brace and very deep nesting, even under a member that would
    /// be skipped. Assert.Throws wants FormatException itself; a derived type fails too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"Pitch\":}")]
    [InlineData("{\"Pitch\":\"1\"}")]
    [InlineData("{\"Pitch\":1,}")]
    [InlineData("{\"Pitch\":01x}")]
    [InlineData("{\"TrackSettings\":5}")]
    [InlineData("{\"TrackSettings\":[1]}")]
    [InlineData("{\"TrackSettings\":[{\"Id\":1e12}]}")]
    [InlineData("{\"TrackSettings\":[{\"UserReverbPreset\":\"\\q\"}]}")]
    [InlineData("{\"MetronomeBPM\":120.0} x")]
    [InlineData("{\"a\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void Damaged_text_is_a_format_error(string text)
        => Assert.Throws<FormatException>(() => SettingsJsonReader.Read(text));

    private static void AssertSameRecord(LoopStoreSettings expected, LoopStoreSettings actual)
    {
        Assert.Equal(expected.MetronomeBPM, actual.MetronomeBPM);
        Assert.Equal(expected.MetronomeAccent, actual.MetronomeAccent);
        Assert.Equal(expected.Pitch, actual.Pitch);
        // A null array gives a null length and an empty one gives 0, so the two are told apart
        // here. Equal lengths also keep the index into the actual array within range.
        Assert.Equal(expected.TrackSettings?.Length, actual.TrackSettings?.Length);
        for (var i = 0; i < (expected.TrackSettings?.Length ?? 0); i++)
        {
            var e = expected.TrackSettings![i];
            var a = actual.TrackSettings![i];
            Assert.Equal(e is null, a is null);
            if (e is not null)
            {
                Assert.Equal((e.Id, e.UserReverbPreset, e.ReverbLevel, e.Volume), (a!.Id, a.UserReverbPreset, a.ReverbLevel, a.Volume));
            }
        }
    }
}
