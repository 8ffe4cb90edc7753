using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>One step of the feedback question, drawn by the main menu in place of its social row.</summary>
public interface IFeedbackDialog
{
    void Render(Rect rect, MainMenuState mainMenuState, RenderHelper renderHelper, RgbaImage feedbackButtonEmpty, RgbaImage feedbackButtonFilled);
}
