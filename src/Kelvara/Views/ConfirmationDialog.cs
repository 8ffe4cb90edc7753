using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>A question over a panel with "Yes" and "No" side by side beneath it.</summary>
public static class ConfirmationDialog
{
    /// <summary>The widest the two answers spread together, in panel heights.</summary>
    public const float MAX_WIDTH = 6f;

    public static ConfirmationAnswer Render(RenderHelper renderHelper, TextureHolder textures, Rect r, string question)
    {
        var p = renderHelper.PaddingSize;
        renderHelper.Gui.DrawTexture(r, textures.LoopControlsBackground);
        renderHelper.Gui.Label(r with { Height = 0.4f * r.Height }, question);
        // On a wide panel the answers stay together under the question.
        var column = Math.Min(r.Width, MAX_WIDTH * r.Height);
        var yes = new Rect(r.X + ((r.Width - column) * 0.5f), r.Y + (0.4f * r.Height), column / 2, 0.6f * r.Height);
        var no = yes with { X = yes.XMax };
        renderHelper.RenderPaddedTexture(yes, textures.ButtonBackground, p);
        var yesTouch = renderHelper.RenderButton(yes, "Yes");
        renderHelper.RenderPaddedTexture(no, textures.ButtonBackground, p);
        var noTouch = renderHelper.RenderButton(no, "No");
        return yesTouch.CurrentState == ButtonState.CLICKED ? ConfirmationAnswer.YES
            : noTouch.CurrentState == ButtonState.CLICKED ? ConfirmationAnswer.NO
            : ConfirmationAnswer.NONE;
    }
}
