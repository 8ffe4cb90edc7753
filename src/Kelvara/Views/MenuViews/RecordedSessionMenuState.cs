/*
 * Draws the screen anew on every GUI pass and acts on clicks in the same pass; only the typed name
 * is kept between passes. Render stacks the title, the player block and two navigation buttons,
 * and RenderPlayer fills the block using SessionPlayer and hands the track and name to the
 * MenuView for saving. Navigation replaces the MenuView's current state with a new one, while the
 * rest of this pass is still drawn.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>The session just recorded: play it, name it, save it.</summary>
public sealed class RecordedSessionMenuState : IMenuState
{
    public const string TITLE = "Session recording";
    public const string SAVE = "Save session";
    public const string NEW_SESSION = "New session";

    /// <summary>
    /// Written back from the text field on each pass, so it holds what a click on save sends. A new
    /// instance starts at "Name" again.
    /// </summary>
    private string _sessionName = "Name";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var r = renderRect;
        var u = r.Height * 0.1f;
        renderHelper.Gui.Label(new Rect(r.X, r.Y, r.Width, u), TITLE);
        RenderPlayer(menuView, new Rect(r.X, r.Y + u, r.Width, 3 * u), renderHelper, textures);

        var b = 1.5f * u;
        // Counted up from the bottom edge: for a height of 100, this button spans 70 to 85 and the
        // saved sessions button 85 to 100, while the player ends at 40.
        var newSession = new Rect(r.X, r.YMax - (3 * u), r.Width, b);
        renderHelper.RenderPaddedTexture(newSession, textures.BlueTransparentPixel, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(newSession, NEW_SESSION).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new SessionRecordingMenuState();
        }

        var saved = new Rect(r.X, r.YMax - b, r.Width, b);
        renderHelper.RenderPaddedTexture(saved, textures.BlueTransparentPixel, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(saved, SessionRecordingMenuState.SAVED_SESSIONS).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new SessionMenuState();
        }
    }

    private void RenderPlayer(MenuView menuView, Rect c, RenderHelper renderHelper, TextureHolder textures)
    {
        var t = c.Height / 3;
        // May be null: SessionPlayer then draws a play button that does nothing and leaves the
        // waveform out.
        var session = menuView.GetLastRecordedSession();
        SessionPlayer.RenderPlayButton(session, new Rect(c.X, c.Y, t, t), 0, renderHelper, textures);

        var wave = new Rect(c.X + t, c.Y, c.Width - t, t);
        SessionPlayer.RenderWaveform(session, wave, 0, renderHelper, textures);

        // Limited as a loop name is: a name is a file name, and a long text costs memory to lay out.
        _sessionName = renderHelper.Gui.TextField(new Rect(c.X, c.Y + t, c.Width, t), _sessionName, SaveLoopMenuState.MAX_NAME_LENGTH);

        var save = new Rect(c.X, c.Y + (2 * t), c.Width, t);
        renderHelper.RenderPaddedTexture(save, textures.ButtonBackground, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(save, SAVE).CurrentState == ButtonState.CLICKED)
        {
            menuView.SaveSession(session, _sessionName);
        }

        // The bar shows the store's word on the save ("Saving...", a refused name) while this screen is open.
        menuView.StatusMessage = menuView.GetSessionStoringStatus();
    }
}
