/*
 * Checks when the main menu asks for feedback and where the answers lead. Start prepares a
 * preferences file in a temporary directory and opens a headless app on it; the tests then move
 * the clock, open the main menu and look in the draw log for either the question or the social row
 * whose place it takes. The preferences must be written before the app starts, and the clock moved
 * before the menu opens.
 */
using System.Numerics;
using Kelvara.Core;
using Kelvara.Platform.Host;
using Kelvara.Platform.Storage;
using Kelvara.Views.MenuViews;

namespace Kelvara.Tests.Views.MenuViews;

[Collection(FirstUsageCollection.NAME)]
public sealed class FeedbackDialogTests : IDisposable
{
    private const string QUESTION = "Enjoying Kelvara?";
    private readonly string _directory = Directory.CreateTempSubdirectory("kelvara-feedback-").FullName;
    private HeadlessApp? _app;

    public void Dispose()
    {
        // The app goes first because the directory about to be deleted is its data directory.
        _app?.Dispose();
        Directory.Delete(_directory, recursive: true);
    }

    /// <summary>
    /// The last three rows change one condition at a time around the case that shows the question:
    /// 299 seconds is too early, 300 is enough, and a recorded answer silences it even at 400.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 400, false)]
    [InlineData(false, 0, 299, false)]
    [InlineData(false, 0, 300, true)]
    [InlineData(false, 1, 400, false)]
    public void The_question_shows_in_a_later_run_after_300_seconds_until_answered(bool firstRun, int answered, double secondsSinceStart, bool shown)
    {
        var app = Start(firstRun, answered);
        // Startup may already have used some time, so only the difference is added, and the check
        // below confirms that the frame ran at exactly the wanted second. The later run of 0.2
        // seconds takes 299 only to 299.2, still under the limit.
        app.Platform.Clock.Advance(secondsSinceStart - app.Platform.Clock.Now);
        app.Host.RunFrame();
        Assert.Equal(secondsSinceStart, app.Platform.Clock.Time);

        var menu = app.Main.MenuView;
        menu.CurrentMenuState = new MainMenuState(menu);
        menu.ExpandMenuView();
        app.Run(0.2);

        Assert.Equal(shown, app.Platform.Gui.FindText(QUESTION) is not null);
        Assert.Equal(!shown, IsSocialRowDrawn(app));
    }

    /// <summary>
    /// The first answer only chooses the follow-up question and records nothing. Either second
    /// answer records 1 and brings the social row back, and only the agreeing one opens the store.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Yes!" }, "How about a rating, then?", 0, false)]
    [InlineData(new[] { "Not really" }, "Would you mind giving us some feedback?", 0, false)]
    [InlineData(new[] { "Yes!", "Ok, sure" }, null, 1, true)]
    [InlineData(new[] { "Not really", "Ok, sure" }, null, 1, true)]
    [InlineData(new[] { "Yes!", "No thanks" }, null, 1, false)]
    [InlineData(new[] { "Not really", "No thanks" }, null, 1, false)]
    public void Only_the_second_answer_ends_the_question_and_Ok_sure_opens_the_store(string[] answers, string? question, int recorded, bool storeOpened)
    {
        var app = Start(firstRun: false, answered: 0);
        app.Platform.Clock.Advance(300);
        app.Host.RunFrame();
        OpenMainMenu(app);

        foreach (var answer in answers)
        {
            app.Platform.ClickLabel(app.Host, answer);
            app.Frame();
        }

        Assert.Equal(recorded, app.Platform.Platform.Preferences.GetInt(Constants.PREFERENCES_GAVE_FEEDBACK));
        Assert.Equal(storeOpened, app.Platform.Services.OpenedUrls.Contains(Constants.GAME_STORE_URL));
        if (question is null)
        {
            Assert.True(IsSocialRowDrawn(app));
        }
        else
        {
            Assert.NotNull(app.Platform.Gui.FindText(question));
        }
    }

    [Fact]
    public void Both_answers_are_written_over_their_buttons_so_the_outline_does_not_hide_the_words()
    {
        var app = Start(firstRun: false, answered: 0);
        app.Platform.Clock.Advance(300);
        app.Host.RunFrame();
        OpenMainMenu(app);

        var log = app.Platform.Gui.DrawLog.ToList();
        var textures = app.Main.Textures;
        // The log is in drawing order, so a higher index means drawn later and therefore on top.
        Assert.True(log.FindIndex(c => c.Text == "Not really") > log.FindIndex(c => c.Image == textures.FeedbackDialogButtonEmpty));
        Assert.True(log.FindIndex(c => c.Text == "Yes!") > log.FindIndex(c => c.Image == textures.FeedbackDialogButtonFilled));
    }

    private static bool IsSocialRowDrawn(HeadlessApp app) => app.Platform.Gui.DrawLog.Any(c => ReferenceEquals(c.Image, app.Main.Textures.FacebookLogo));

    private static void OpenMainMenu(HeadlessApp app)
    {
        // The menu button is a square at the top left, as high as the collapsed bar, so half that
        // height is its centre in both directions.
        var h = app.Main.MenuView.HiddenMenuHeight;
        app.Platform.Click(app.Host, new Vector2(h / 2, h / 2));
        app.Run(0.2);
    }

    private HeadlessApp Start(bool firstRun, int answered)
    {
        var preferences = new Preferences(Path.Combine(_directory, "preferences.json"), new MemoryLog());
        // A saved latency other than 0 counts as calibrated.
        preferences.SetInt(Constants.PREFERENCES_CALIBRATION_TIME, 1000);
        if (!firstRun)
        {
            // Having a stored first-usage value is what makes this start count as a later run; a
            // first run leaves the key unset.
            preferences.SetInt(Constants.PREFERENCES_FIRST_USAGE, 739000);
        }

        if (answered != 0)
        {
            preferences.SetInt(Constants.PREFERENCES_GAVE_FEEDBACK, answered);
        }

        _app = new HeadlessApp(540, 960, dataDirectory: _directory);
        return _app;
    }
}
