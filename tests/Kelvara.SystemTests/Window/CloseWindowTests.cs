using Kelvara.Core;
using Kelvara.Engine;
using Kelvara.Views.TrackViews;

namespace Kelvara.SystemTests.Window;

/// <summary>The window manager's close button on the real window: the quit question only when work would be lost.</summary>
[Collection(WindowCollection.NAME)]
public sealed class CloseWindowTests(XvfbFixture server) : IDisposable
{
    private static readonly TimeSpan _timeout = TimeSpan.FromSeconds(10);

    private readonly ApplicationRunner _app = new(server);

    private MainController Main => _app.Host.Get<MainController>();

    private bool QuitRequested => _app.Application.Session.Services.QuitRequested;

    public void Dispose() => _app.Dispose();

    // Each case: what the user leaves when the close button is clicked, and whether the quit question
    // comes (otherwise the program ends at once).
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a take", true)]
    [InlineData("a saved take", false)]
    [InlineData("a session being recorded", true)]
    public void Closing_the_window_asks_first_only_when_work_would_be_lost(string left, bool asks)
    {
        _app.RunFrames(5);
        Leave(left);

        WindowManagerClose.Close(server.Display, _app.Application.Session.Window.X11Window);
        Assert.True(_app.RunFramesUntil(() => Main.IsShowingQuitDialog || QuitRequested, _timeout), "the close request did not reach the application");
        _app.RunFrames(3);

        Assert.Equal(asks, Main.IsShowingQuitDialog);
        Assert.Equal(!asks, QuitRequested);
        if (asks)
        {
            Assert.NotNull(_app.Gui.FindText("Do you want to quit?"));
            _app.Screenshot("close-asks-" + left.Replace(' ', '-'));
            _app.ClickLabel("Yes");
            Assert.True(QuitRequested);
        }
    }

    private void Leave(string left)
    {
        switch (left)
        {
            case "a take":
                RecordTake();
                break;
            case "a saved take":
                RecordTake();
                Main.MenuView.SaveLoop("Kept");
                Assert.True(_app.RunFramesUntil(() => Main.LoopStore.StatusMessage == "Saved", _timeout), $"the save ended with \"{Main.LoopStore.StatusMessage}\"");
                break;
            case "a session being recorded":
                Main.SessionRecorder.StartRecordingSessionInXSeconds(0);
                _app.RunFrames(3);
                Assert.True(Main.SessionRecorder.IsRecordingSession);
                break;
        }
    }

    // A take as a recording leaves it (the window tests have no microphone): a clip in the first track, playing.
    private void RecordTake()
    {
        var (track, view) = Main.LoopController.GetTracks().GetAt(0);
        var clip = new SampleClip("take", 48000, 1, 48000);
        clip.SetData([.. Enumerable.Range(0, 48000).Select(i => MathF.Sin(i * 0.05f) * 0.5f)], 0);
        track.Clip = clip;
        track.Play();
        view!.CurrentTrackState = new NormalTrackState();
        _app.RunFrames(3);
    }
}
