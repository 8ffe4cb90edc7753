/*
 * Supplies the opening question, and either answer swaps in a follow-up dialog without storing the
 * feedback preference, so the question is not yet settled when this step is answered.
 */
namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>The first step: does the user enjoy the application?</summary>
public sealed class DefaultFeedbackDialog : TwoAnswerFeedbackDialog
{
    protected override string Question => "Enjoying Kelvara?";
    protected override string LeftAnswer => "Not really";
    protected override string RightAnswer => "Yes!";

    protected override void OnLeftAnswer(MainMenuState mainMenuState, RenderHelper renderHelper)
        => mainMenuState.CurrentFeedbackDialog = new NotReallyFeedbackDialog();

    protected override void OnRightAnswer(MainMenuState mainMenuState, RenderHelper renderHelper)
        => mainMenuState.CurrentFeedbackDialog = new YesFeedbackDialog();
}
