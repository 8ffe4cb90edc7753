namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>The second step: either answer ends the question; "Ok, sure" also opens the store page.</summary>
public abstract class FollowUpFeedbackDialog(string question) : TwoAnswerFeedbackDialog
{
    protected override string Question => question;
    protected override string LeftAnswer => "No thanks";
    protected override string RightAnswer => "Ok, sure";

    protected override void OnLeftAnswer(MainMenuState mainMenuState, RenderHelper renderHelper)
        => Answer(mainMenuState, renderHelper, openStorePage: false);

    protected override void OnRightAnswer(MainMenuState mainMenuState, RenderHelper renderHelper)
        => Answer(mainMenuState, renderHelper, openStorePage: true);
}
