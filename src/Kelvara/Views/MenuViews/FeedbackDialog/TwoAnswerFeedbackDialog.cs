/*
 * Draws a question over two buttons and passes a click to the subclass, which supplies the texts
 * and decides what each answer does. Render draws everything before it calls OnLeftAnswer or
 * OnRightAnswer, so a handler may replace or remove the current dialog. Subclasses that end the
 * question call Answer, which clears the dialog and records that feedback was given.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>A question over two answers: an outlined button on the left, a filled one on the right.</summary>
public abstract class TwoAnswerFeedbackDialog : IFeedbackDialog
{
    private readonly ColorF _textColor = new(0.2f, 0.6f, 0.6f, 1f);

    protected abstract string Question { get; }
    protected abstract string LeftAnswer { get; }
    protected abstract string RightAnswer { get; }

    public void Render(Rect rect, MainMenuState mainMenuState, RenderHelper renderHelper, RgbaImage feedbackButtonEmpty, RgbaImage feedbackButtonFilled)
    {
        var gui = renderHelper.Gui;
        var half = rect.Height / 2;
        gui.Label(rect with { Height = half }, Question);

        // The outlined button runs through its answer's letters: the answer goes on top to stay readable.
        var left = new Rect(rect.X, rect.Y + half, rect.Width / 2, half);
        var leftTouch = renderHelper.RenderButton(left, feedbackButtonEmpty, renderHelper.PaddingSize * 2);
        gui.Label(left, LeftAnswer);

        var right = left with { X = left.X + (rect.Width / 2) };
        var rightTouch = renderHelper.RenderButton(right, feedbackButtonFilled, renderHelper.PaddingSize * 1.85f);
        // LabelStyle is shared by later labels, so the teal bold style must not outlast this
        // answer. Afterwards the colour is set to white and bold is turned off, whatever they were
        // before, while the other properties keep their values.
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { TextColor = _textColor, Bold = true };
        gui.Label(right, RightAnswer);
        gui.LabelStyle = style with { TextColor = ColorF.White, Bold = false };

        // One answer at most is handled per call, and the left one wins if both report a click.
        if (leftTouch.CurrentState == ButtonState.CLICKED)
        {
            OnLeftAnswer(mainMenuState, renderHelper);
        }
        else if (rightTouch.CurrentState == ButtonState.CLICKED)
        {
            OnRightAnswer(mainMenuState, renderHelper);
        }
    }

    protected abstract void OnLeftAnswer(MainMenuState mainMenuState, RenderHelper renderHelper);

    protected abstract void OnRightAnswer(MainMenuState mainMenuState, RenderHelper renderHelper);

    /// <summary>Closes the question for good, opening the store page when asked to.</summary>
    protected static void Answer(MainMenuState mainMenuState, RenderHelper renderHelper, bool openStorePage)
    {
        var platform = renderHelper.Host.Platform;
        // Null takes the dialog off the main menu, and the stored 1 records the answer for both
        // choices. Both happen before the store page opens, so they do not depend on that call
        // succeeding.
        mainMenuState.CurrentFeedbackDialog = null;
        platform.Preferences.SetInt(Constants.PREFERENCES_GAVE_FEEDBACK, 1);
        if (openStorePage)
        {
            platform.Services.OpenUrl(Constants.GAME_STORE_URL);
        }
    }
}
