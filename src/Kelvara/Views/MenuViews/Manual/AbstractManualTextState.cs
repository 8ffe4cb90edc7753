/*
 * Lays out a titled page of wrapped text from what a subclass supplies, then leaves the click, and
 * the turn to the next page, to the inherited button code.
 */
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>A manual page of words instead of pictures: its title, its lines wrapped, and "Got it!".</summary>
public abstract class AbstractManualTextState : AbstractManualState
{
    protected abstract string PageTitle { get; }

    protected abstract IReadOnlyList<string> PageLines { get; }

    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var list = renderRect with { Height = 0.9f * renderRect.Height };
        // The title takes the extra row: seven lines make eight rows, each 0.9 / 8 = 0.1125 of the
        // page height.
        var row = list with { Height = list.Height / (PageLines.Count + 1) };
        gui.Label(row, PageTitle);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { WordWrap = true };
        foreach (var line in PageLines)
        {
            row = row with { Y = row.Y + row.Height };
            gui.Label(RenderHelper.GetPaddedRect(row, renderHelper.PaddingSize), line);
        }

        // The style belongs to the shared Gui, so without this later labels would wrap too.
        gui.LabelStyle = style;
        var strip = new Rect(renderRect.X, list.YMax, renderRect.Width, 0.1f * renderRect.Height);
        // A count of 1 makes index 0 the last, so a click leaves the page at once.
        RenderGotItButton(menuView, strip with { X = strip.X + (0.75f * strip.Width), Width = 0.25f * strip.Width }, renderHelper, textures, 1);
    }
}
