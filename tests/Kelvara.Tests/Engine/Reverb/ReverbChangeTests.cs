using Kelvara.Engine;

namespace Kelvara.Tests.Engine.Reverb;

/// <summary>Changes made while a note sounds through the reverb: none may click.</summary>
public sealed class ReverbChangeTests
{
    private const int SECOND = ImpulseResponse.SAMPLE_RATE;

    [Theory]
    [InlineData("Generic", "Hangar", 0f)]
    [InlineData("Psychotic", "Mountains", 0f)]
    [InlineData("Dizzy", "Bathroom", 0f)]
    [InlineData("Generic", ReverbFilter.OFF, 0f)]
    [InlineData(ReverbFilter.OFF, "Generic", 0f)]
    [InlineData("Concerthall", ReverbFilter.USER, -600f)]
    [InlineData("Concerthall", ReverbFilter.USER, 1200f)]
    public void A_change_under_a_sounding_note_does_not_click(string from, string to, float levelChange)
    {
        var filter = ImpulseResponse.Filter(from);
        // The change falls on a peak of the note, where a step into a delay line would be largest.
        var note = new float[2 * SECOND];
        for (var i = 0; i < note.Length; i++)
        {
            note[i] = 0.5f * MathF.Sin(2 * MathF.PI * 220.25f * i / SECOND);
        }

        var before = Left(ImpulseResponse.Render(filter, note.AsSpan(0, SECOND).ToArray()));
        filter.Preset = to;
        filter.ReverbLevel += levelChange;
        var after = Left(ImpulseResponse.Render(filter, note.AsSpan(SECOND).ToArray()));

        // The wet signal of a 220 Hz note bends little from one sample to the next; a click bends it at once.
        // (The corners of a short linear fade bend it about three times as much as the note does.)
        var steady = Math.Max(LargestBend(before.AsSpan(SECOND * 6 / 10)), LargestBend(after.AsSpan(SECOND * 6 / 10)));
        var change = LargestBend([before[^2], before[^1], .. after.AsSpan(0, SECOND / 2)]);
        Assert.True(steady > 0, "no wet signal to listen to");
        Assert.True(change <= 5 * steady, $"the change clicks: a bend of {change:G3} against {steady:G3} when steady");
    }

    private static float[] Left(float[] stereo) => ImpulseResponse.Channel(stereo, 2, 0);

    // The largest second difference.
    private static double LargestBend(ReadOnlySpan<float> x)
    {
        var largest = 0.0;
        for (var i = 2; i < x.Length; i++)
        {
            largest = Math.Max(largest, Math.Abs(x[i] - 2 * x[i - 1] + x[i - 2]));
        }
        return largest;
    }
}
