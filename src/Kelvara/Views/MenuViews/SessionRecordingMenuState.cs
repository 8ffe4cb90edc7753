/*
 * Draws one of two upper parts on every GUI pass, depending on whether the MenuView allows a
 * session recording now: the start controls or a notice. Below them come the navigation buttons,
 * anchored to the bottom edge, and the manual button in the top right corner. The class keeps no
 * state of its own: recording, microphone and last session are asked of the MenuView each time,
 * and clicks are passed back to it.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;
using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The root of the session screens: what a session is, the counted-down start, the microphone
/// switch, and the ways to the last recorded session and to the saved ones.
/// </summary>
public sealed class SessionRecordingMenuState : IMenuState
{
    public const string EXPLANATION = "A session is a recording of the tracks that are currently playing.\n While recording a session you can adjust track volumes and use the mic.";
    /// <summary>
    /// The seconds named here must match the number passed to StartSessionRecordingInXSeconds.
    /// </summary>
    public const string START = "Start recording\n(in 3 sec)";
    public const string CANNOT_START = "You can't start recording a session when you are recording a new track";
    public const string LAST_RECORDED = "Last recorded session";
    /// <summary>
    /// Also labels the button on the screen of the session just recorded, so a change shows in both
    /// places.
    /// </summary>
    public const string SAVED_SESSIONS = "Saved sessions";

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var r = renderRect;
        var u = r.Height * 0.2f;
        var top = new Rect(r.X, r.Y, r.Width, 2 * u);
        if (menuView.CanStartSessionRecording())
        {
            RenderStartControls(menuView, top, renderHelper, textures);
        }
        else
        {
            var band = top with { Y = top.Y + (top.Height * 0.25f), Height = top.Height * 0.5f };
            renderHelper.RenderPaddedTexture(band, textures.ErrorPixel, 0);
            renderHelper.Gui.Label(band, CANNOT_START);
        }

        var b = u * 0.75f;
        // Without a recorded track that has audio the button is left out and its place stays
        // empty; the saved sessions button does not move up.
        if (menuView.GetLastRecordedSession() is { HasAudio: true })
        {
            var last = new Rect(r.X, r.YMax - (1.5f * u), r.Width, b);
            renderHelper.RenderPaddedTexture(last, textures.BlueTransparentPixel, renderHelper.PaddingSize);
            if (renderHelper.RenderButton(last, LAST_RECORDED).CurrentState == ButtonState.CLICKED)
            {
                menuView.CurrentMenuState = new RecordedSessionMenuState();
            }
        }

        var saved = new Rect(r.X, r.YMax - b, r.Width, b);
        renderHelper.RenderPaddedTexture(saved, textures.BlueTransparentPixel, renderHelper.PaddingSize);
        if (renderHelper.RenderButton(saved, SAVED_SESSIONS).CurrentState == ButtonState.CLICKED)
        {
            menuView.CurrentMenuState = new SessionMenuState();
        }

        var side = r.Height * 0.05f;
        ManualButton.Render(menuView, new Rect(r.XMax - side - (2 * renderHelper.PaddingSize), r.Y + renderHelper.PaddingSize, side, side), renderHelper, textures, static () => new ManualSessionsMenuState());
    }

    private static void RenderStartControls(MenuView menuView, Rect t, RenderHelper renderHelper, TextureHolder textures)
    {
        var v = t.Height * 0.2f;
        renderHelper.Gui.Label(new Rect(t.X, t.Y, t.Width, 3 * v), EXPLANATION);

        var start = new Rect(t.X + (t.Width * 0.25f), t.Y + (3 * v), t.Width * 0.5f, 1.75f * v);
        renderHelper.RenderPaddedTexture(start, textures.RecordSessionButton, 0);
        // The order matters: MayStartRecording is asked only after a click on this button and only
        // when a session can start.
        if (renderHelper.RenderButton(start, START).CurrentState == ButtonState.CLICKED && menuView.CanStartSessionRecording() && menuView.MayStartRecording())
        {
            menuView.StartSessionRecordingInXSeconds(3);
        }

        var m = 1.8f * v;
        // Reaches below the given area on purpose of its size: the switch starts at 5.1v and ends
        // at 6.9v, while the area is 5v tall. For a screen height of 100, v is 8, so it ends at
        // about 55, above the navigation buttons that start at 70.
        var toggle = new Rect(t.X + ((t.Width - m) * 0.5f), start.Y + (start.Height * 1.2f), m, m);
        renderHelper.RenderPaddedTexture(toggle, textures.ButtonBorder, 0);
        // Read once, so the icon drawn and the value a click inverts agree; the new icon appears
        // on a later pass.
        var recordingMicrophone = menuView.IsRecordingMicrophone();
        var image = recordingMicrophone ? textures.Microphone : textures.NoMicrophone;
        if (renderHelper.RenderButton(toggle, image, 2 * renderHelper.PaddingSize).CurrentState == ButtonState.CLICKED)
        {
            menuView.SetRecordingMicrophone(!recordingMicrophone);
        }
    }
}
