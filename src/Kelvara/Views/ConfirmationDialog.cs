using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>A question over a panel with "Yes" and "No" side by side beneath it.</summary>
public static class ConfirmationDialog
{
    public static ConfirmationAnswer Render(RenderHelper renderHelper, TextureHolder textures, Rect r, string question)
    {
        var p = renderHelper.PaddingSize;
        renderHelper.Gui.DrawTexture(r, textures.LoopControlsBackground);
        renderHelper.Gui.Label(r with { Height = 0.4f * r.Height }, question);
        var yes = new Rect(r.X, r.Y + (0.4f * r.Height), r.Width / 2, 0.6f * r.Height);
        var no = yes with { X = r.X + (r.Width / 2) };
        renderHelper.RenderPaddedTexture(yes, textures.ButtonBackground, p);
        var yesTouch = renderHelper.RenderButton(yes, "Yes");
        renderHelper.RenderPaddedTexture(no, textures.ButtonBackground, p);
        var noTouch = renderHelper.RenderButton(no, "No");
        return yesTouch.CurrentState == ButtonState.CLICKED ? ConfirmationAnswer.YES
            : noTouch.CurrentState == ButtonState.CLICKED ? ConfirmationAnswer.NO
            : ConfirmationAnswer.NONE;
    }
}
