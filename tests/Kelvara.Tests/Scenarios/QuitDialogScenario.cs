namespace Kelvara.Tests.Scenarios;

public sealed class QuitDialogScenario : IDisposable
{
    private readonly HeadlessApp _app = new(540, 960);

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_back_key_asks_before_quitting_and_No_closes_the_dialog()
    {
        _app.Platform.Input.PressBack();
        _app.Frame();
        _app.Platform.Input.PressBack();
        _app.Frame();
        Assert.True(_app.Main.IsShowingQuitDialog);
        Assert.NotNull(_app.Platform.Gui.FindText("Do you want to quit?"));

        _app.Platform.ClickLabel(_app.Host, "No");

        Assert.False(_app.Main.IsShowingQuitDialog);
        Assert.False(_app.Platform.Services.QuitRequested);
        _app.Frame();
        Assert.Null(_app.Platform.Gui.FindText("Do you want to quit?"));
    }

    [Fact]
    public void Yes_quits()
    {
        _app.Main.ShowQuitDialog();
        _app.Frame();
        _app.Platform.ClickLabel(_app.Host, "Yes");
        Assert.True(_app.Platform.Services.QuitRequested);
    }

    [Fact]
    public void With_six_empty_tracks_and_the_metronome_muted_the_tracks_invite_a_first_recording()
    {
        var messages = _app.Loop.GetTracks().Values.Select(static v => v!.Message ?? "").ToArray();
        Assert.Equal(["Start recording", "Start recording", "Start recording", "Start recording", "Start recording", "Or enable metronome"], messages);
    }
}
