/*
 * Draws a settings screen as a strip of five tabs above the settings of the tab in use. On each
 * pass Render splits its rectangle, draws the strip, then hands the rest to the subclass through
 * RenderSettings. The menu view's current state is the one record of which tab is open: the strip
 * lights the tab whose type matches it, and a click puts a new state object there.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>The row of settings tabs over the current tab's screen; tabs replace one another.</summary>
public abstract class AbstractSettingsMenuState : IMenuState
{
    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        // The strip takes the top tenth and the settings the rest: of a height of 800, 80 and 720.
        var tabs = renderRect with { Height = renderRect.Height / 10 };
        RenderSettingsMenu(menuView, tabs, renderHelper, textures);
        RenderSettings(menuView, renderRect with { Y = tabs.YMax, Height = renderRect.Height - tabs.Height }, renderHelper, textures);
    }

    /// <summary>A cell background: the translucent fill in the padded cell, or the lit face when it is the one chosen.</summary>
    public static void RenderCellBackground(Rect cell, bool highlighted, float padding, RenderHelper renderHelper, TextureHolder textures)
        => renderHelper.RenderPaddedTexture(cell, highlighted ? textures.LitFace : textures.BlueTransparentPixel, padding);

    protected abstract void RenderSettings(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures);

    private static void RenderSettingsMenu(MenuView menuView, Rect tabs, RenderHelper renderHelper, TextureHolder textures)
    {
        // A fifth of the width for each of the five items below; adding a tab means changing this
        // divisor too, or the last one falls outside the strip.
        var tab = tabs with { Width = tabs.Width / 5 };
        RenderMenuItem<CalibrateSettingsMenuState>("Calibration", menuView, tab, renderHelper, textures);
        RenderMenuItem<MetronomeSettingsMenuState>("Metronome", menuView, tab with { X = tab.X + tab.Width }, renderHelper, textures);
        RenderMenuItem<ReverbSettingsMenuState>("Reverb", menuView, tab with { X = tab.X + (2 * tab.Width) }, renderHelper, textures);
        RenderMenuItem<MidiSettingsMenuState>("MIDI", menuView, tab with { X = tab.X + (3 * tab.Width) }, renderHelper, textures);
        RenderMenuItem<AudioSettingsMenuState>("Audio", menuView, tab with { X = tab.X + (4 * tab.Width) }, renderHelper, textures);
    }

    private static void RenderMenuItem<T>(string menuName, MenuView menuView, Rect menuItemRect, RenderHelper renderHelper, TextureHolder textures)
        where T : AbstractSettingsMenuState, new()
    {
        // The exact type is compared, so a class derived from a tab's state would not light that
        // tab.
        var current = menuView.CurrentMenuState?.GetType() == typeof(T);
        RenderCellBackground(menuItemRect, current, renderHelper.PaddingSize * 0.5f, renderHelper, textures);
        // The button is drawn for the open tab as well, but a click there is ignored, which keeps
        // that tab's state object and its fields.
        if (renderHelper.RenderButton(menuItemRect, menuName).CurrentState == ButtonState.CLICKED && !current)
        {
            // The new tab starts with fresh fields. The pass under way still goes on to draw the
            // old tab's settings, as Render runs on the old object.
            menuView.CurrentMenuState = new T();
        }
    }
}
