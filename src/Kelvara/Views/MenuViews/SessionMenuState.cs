/*
 * Draws the list in the upper 70 percent of the area and the player in the rest, on every GUI
 * pass. RenderList runs first and records the file whose load it starts; RenderPlayer pairs that
 * file with the track the MenuView holds once loading has ended. The file awaiting a delete answer
 * is also kept between passes, while the scroll offset lives in the shared RenderHelper.
 */
using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The saved sessions: a list that scrolls by dragging, each row with a play button that loads the
/// session and a trash button that deletes it after a question, and below it a player of the session
/// loaded last, with its share button.
/// </summary>
public sealed class SessionMenuState : IMenuState
{
    public const string NO_SESSIONS = "No saved sessions \n\n Start recording a session with the round red Session button at the top right of the main screen";
    public const string DELETE_QUESTION = "Do you want to delete this session?";
    public const string SELECT_SESSION = "Select a session by clicking the play button";

    /// <summary>
    /// Share of a finger's movement that the list follows: a drag of 40 units in one pass scrolls
    /// by 10.
    /// </summary>
    private const float SCROLL_FACTOR = 0.25f;

    /// <summary>
    /// Set when a load starts, not when it ends, so it can be ahead of the loaded track. Null until
    /// a play button is clicked on this instance.
    /// </summary>
    private FileInfo? _lastLoadedSessionFileInfo;
    /// <summary>
    /// The one row that shows the delete question, matched by file name. A click on another row's
    /// trash button moves the question there.
    /// </summary>
    private FileInfo? _toRemoveFileInfo;

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var r = renderRect;
        var list = r with { Height = r.Height * 0.7f };
        RenderList(menuView, list, renderHelper, textures);

        var player = new Rect(r.X, r.Y + list.Height, r.Width, r.Height - list.Height);
        renderHelper.RenderPaddedTexture(player, textures.MetronomeSettingsBackground, 0);
        renderHelper.RenderPaddedTexture(player with { Height = renderHelper.PaddingSize * 0.5f }, textures.MicVolumeIndicator, 0);
        RenderPlayer(menuView, player, renderHelper, textures);
    }

    private static string SessionName(FileInfo file) => file.Name.Replace(".wav", "", StringComparison.Ordinal);

    private void RenderList(MenuView menuView, Rect l, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var sessions = menuView.GetSavedSessionNames();
        if (sessions.Count == 0)
        {
            gui.Label(l, NO_SESSIONS);
            return;
        }

        // Taken before the list shrinks: the order switch uses one sixth of the height, which
        // leaves five rows in view.
        var h = l.Height / 6;
        if (ListOrder.RenderSwitch(l with { Height = h }, menuView.ListsByName, renderHelper, textures, out var byName))
        {
            menuView.ListsByName = byName;
            // Read again so that the rows below already follow the order just chosen.
            sessions = menuView.GetSavedSessionNames();
        }

        l = l with { Y = l.Y + h, Height = l.Height - h };
        var s = renderHelper.ScrollPosition.Y;
        gui.BeginGroup(l);
        for (var k = 0; k < sessions.Count; k++)
        {
            var file = sessions[k];
            // Relative to the group, and the offset is zero or negative: at -2h the third row
            // stands at the top.
            var row = new Rect(0, s + (k * h), l.Width, h);
            if (k % 2 == 0)
            {
                renderHelper.RenderPaddedTexture(row, textures.BlueTransparentPixel, 0);
            }

            gui.Label(row, SessionName(file));
            if (_toRemoveFileInfo?.Name == file.Name)
            {
                var answer = MenuTouches.RenderQuestion(row, l, DELETE_QUESTION, renderHelper, textures);
                // Null means no answer yet, so the question stays; either answer closes it, and
                // only true deletes.
                if (answer is not null)
                {
                    _toRemoveFileInfo = null;
                }

                if (answer == true)
                {
                    menuView.RemoveSession(file);
                }

                // Skips the play and trash buttons, which would otherwise lie under the question
                // and share its touches.
                continue;
            }

            var play = renderHelper.RenderButton(new Rect(l.Width - h, row.Y, h, h), textures.PlayButton, 2 * renderHelper.PaddingSize);
            if (MenuTouches.IsClickedInside(play, l) && !menuView.IsLoadingSession())
            {
                // One load at a time: the store shares its decoding state between loads.
                renderHelper.StartTask(menuView.LoadSession(file));
                _lastLoadedSessionFileInfo = file;
            }

            var trash = renderHelper.RenderButton(new Rect(0, row.Y, h, h), textures.Trashcan, 2 * renderHelper.PaddingSize);
            if (MenuTouches.IsClickedInside(trash, l))
            {
                _toRemoveFileInfo = file;
            }
        }

        gui.EndGroup();

        // An invisible drag area between the two button columns, so a press on play or trash does
        // not scroll. It comes after EndGroup because its rectangle is in the outer coordinates.
        var strip = renderHelper.RenderButton(new Rect(l.X + h, l.Y, l.Width - (2 * h), l.Height), "");
        if (strip.CurrentState == ButtonState.DOWN)
        {
            var lowest = -((h * sessions.Count) - l.Height);
            // The upper limit must be applied last. Ten rows with five in view give a lowest
            // offset of -5h; three rows give +2h, which the outer Min turns into 0, so a short
            // list stays at the top.
            var offset = Math.Min(0, Math.Max(lowest, s + (SCROLL_FACTOR * strip.DeltaPosition.Y)));
            renderHelper.ScrollPosition = renderHelper.ScrollPosition with { Y = offset };
        }
    }

    private void RenderPlayer(MenuView menuView, Rect p, RenderHelper renderHelper, TextureHolder textures)
    {
        var session = menuView.GetLoadedSession();
        // While a load runs, the file field already names the new session, so the player waits
        // rather than show that name beside another track.
        if (session is not { HasAudio: true } || _lastLoadedSessionFileInfo is not { } file || menuView.IsLoadingSession())
        {
            renderHelper.Gui.Label(p, SELECT_SESSION);
            return;
        }

        var g = p.Height * 0.5f;
        SessionPlayer.RenderWaveform(session, p with { Height = g }, renderHelper.PaddingSize, renderHelper, textures);
        SessionPlayer.RenderPlayButton(session, new Rect(p.X, p.Y + g, g, g), renderHelper.PaddingSize, renderHelper, textures);
        renderHelper.Gui.Label(new Rect(p.X + g, p.Y + g, p.Width - (2 * g), g), SessionName(file));

        var share = new Rect(p.XMax - g, p.Y + g, g, g);
        renderHelper.RenderPaddedTexture(share, textures.ButtonBorder, 0);
        if (renderHelper.RenderButton(share with { X = share.X - renderHelper.PaddingSize }, textures.ShareIcon, 3 * renderHelper.PaddingSize).CurrentState == ButtonState.CLICKED)
        {
            menuView.ExportFile(file);
        }
    }
}
