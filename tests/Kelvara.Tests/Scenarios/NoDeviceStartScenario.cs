using Kelvara.Views.MenuViews.Calibrate;

namespace Kelvara.Tests.Scenarios;

/// <summary>
/// A first start without a sound output or without a microphone: the clicks could not go round, so the
/// main screen opens with the status line saying why, and the wizard comes once both devices are there.
/// </summary>
public sealed class NoDeviceStartScenario : IDisposable
{
    private HeadlessApp? _app;

    public void Dispose() => _app?.Dispose();

    [Theory]
    [InlineData(true, true, "No sound output, no microphone")]
    [InlineData(true, false, "No sound output")]
    [InlineData(false, true, "No microphone")]
    public void The_main_screen_opens_with_the_status_and_the_wizard_once_the_devices_are_there(bool noOutput, bool noMicrophone, string status)
    {
        _app = new HeadlessApp(540, 960, keepCalibrationWizard: true, beforeStart: p =>
        {
            if (noOutput)
            {
                p.Audio.UseOutput(null, "unplugged");
            }

            if (noMicrophone)
            {
                p.Audio.UseInput(null, "unplugged");
            }
        });
        var menu = _app.Main.MenuView;
        _app.Run(0.5);
        Assert.False(menu.IsMenuExpanded);
        Assert.StartsWith(status, _app.Platform.Audio.StatusMessage, StringComparison.Ordinal);
        Assert.NotNull(_app.Platform.Gui.FindText(_app.Platform.Audio.StatusMessage));

        if (noOutput)
        {
            _app.Platform.Audio.UseOutput(_app.Platform.Output);
            _app.Run(0.5);
            Assert.Equal(noMicrophone, !menu.IsMenuExpanded);
        }

        if (noMicrophone)
        {
            _app.Platform.Audio.UseInput(_app.Platform.Microphone);
        }

        _app.Run(0.5);
        Assert.True(menu.IsMenuExpanded);
        Assert.IsType<CalibrateIntroductionState>(menu.CurrentMenuState);

        // Offered once: put away, it does not come back.
        menu.CurrentMenuState = null;
        menu.HideMenuView();
        _app.Run(0.5);
        Assert.False(menu.IsMenuExpanded);
    }
}
