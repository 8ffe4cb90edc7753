/*
 * Runs a pulse as a task of the app's render helper and samples its value after each frame, first
 * while the condition holds and then after it has ended.
 */
using Kelvara.Views;

namespace Kelvara.Tests.Views;

public sealed class PulsingAlphaTests : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void It_falls_to_the_low_value_and_back_while_the_condition_holds_then_rests_high()
    {
        var alpha = new PulsingAlpha(0.3f, 1);
        var pulsing = true;
        _app.Main.RenderHelper.StartTask(alpha.Pulse(_app.Main.RenderHelper, () => pulsing));
        var seen = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            _app.Frame();
            seen.Add(alpha.Value);
        }

        // 0.2 per 100 ms: the whole swing takes 0.35 s down and as long up.
        Assert.InRange(seen.Min(), 0.25f, 0.3f);
        // The first 30 samples are skipped because a 1 among them could be the start and not a
        // return.
        Assert.Contains(seen.Skip(30), v => v >= 1);

        pulsing = false;
        _app.Frame();
        _app.Frame();
        Assert.Equal(1, alpha.Value);
    }
}
