/*
 * Checks how a PositionIndicatorView moves to a new rectangle and which bands it draws for the
 * loop count. The constructor builds the view on a HeadlessApp, and xUnit makes a new instance for
 * each test, so no placement carries over. Time passes only through the app's Frame and Run calls,
 * which makes the part-way position exact. Render gathers the draw calls of one pass for the band
 * test.
 */
using Kelvara.Platform.Gui;
using Kelvara.Views;

namespace Kelvara.Tests.Views;

public sealed class SuperViewTests : IDisposable
{
    private readonly HeadlessApp _app = new(1080, 1920);
    private readonly PositionIndicatorView _view;

    public SuperViewTests()
        => _view = new PositionIndicatorView(_app.Loop, _app.Main.AudioRecorder, _app.Main.RenderHelper, _app.Main.Textures);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_first_placement_jumps_and_a_later_one_glides_there_within_the_animation_time()
    {
        var first = new Rect(0, 100, 1080, 40);
        _view.SetPosition(first);
        Assert.Equal(first, _view.RenderRect);

        var second = new Rect(0, 300, 1080, 80);
        _view.SetPosition(second);
        _app.Frame(0.02);
        var partWay = _view.RenderRect;
        Assert.True(_view.IsResizing);
        Assert.InRange(partWay.Y, 101, 299);
        // The glide covers 0.02 s of 0.1 s, a fifth of the way: 200 * 0.2 = 40, so Y is 140.
        Assert.Equal(MathF.Ceiling(200 * 0.2f) + 100, partWay.Y);

        _app.Run(0.1);
        Assert.Equal(second, _view.RenderRect);
        Assert.False(_view.IsResizing);
    }

    [Fact]
    public void A_frame_longer_than_the_animation_ends_it_in_the_first_frame_after_its_start()
    {
        _view.SetPosition(new Rect(0, 0, 10, 10));
        var target = new Rect(50, 50, 20, 20);
        _view.SetPosition(target);
        _app.Frame(0.25);
        Assert.Equal(target, _view.RenderRect);
    }

    [Fact]
    public void Four_loops_tint_the_second_and_fourth_quarters_and_one_loop_tints_none()
    {
        _view.SetPosition(new Rect(0, 1000, 1000, 40));
        var blue = _app.Main.Textures.BlueTransparentPixel;

        // Four loops split the 1000 pixels into quarters of 250; the second starts at 250 and the
        // fourth at 750.
        _app.Loop.SetLoopCount(4);
        var bands = Render().Where(c => c.Image == blue).Select(static c => c.Rect.X).ToArray();
        Assert.Equal([250f, 750f], bands);

        _app.Loop.SetLoopCount(1);
        Assert.DoesNotContain(Render(), c => c.Image == blue);
    }

    private List<DrawCall> Render()
    {
        var gui = _app.Platform.Gui;
        gui.BeginPass();
        _view.Render();
        var calls = gui.DrawLog.ToList();
        gui.EndPass();
        return calls;
    }
}
