using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The load screen: every saved loop, newest first or by name, in a list that scrolls by dragging,
/// each with a play button that loads it (after a question when the tracks have changes not saved)
/// and a trash button that deletes it after a question.
/// </summary>
public sealed class LoadLoopMenuState : IMenuState
{
    private const float ROW_SHARE = 0.125f;
    private const float SCROLL_FACTOR = 0.25f;

    /// <summary>Asked on the row before a load replaces tracks changed since their last save or load.</summary>
    public const string REPLACE_QUESTION = "Replace the tracks you have not saved?";

    private DirectoryInfo? _directoryToRemove;
    private DirectoryInfo? _directoryToLoad;

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var r = renderRect;
        var loops = menuView.GetSavedLoopNames();
        if (loops.Count == 0)
        {
            gui.Label(r, "No saved loops");
            return;
        }

        var h = r.Height * ROW_SHARE;
        if (ListOrder.RenderSwitch(r with { Height = h }, menuView.ListsByName, renderHelper, textures, out var byName))
        {
            menuView.ListsByName = byName;
            loops = menuView.GetSavedLoopNames();
        }

        r = r with { Y = r.Y + h, Height = r.Height - h };
        var s = renderHelper.ScrollPosition.Y;
        gui.BeginGroup(r);
        for (var k = 0; k < loops.Count; k++)
        {
            var loop = loops[k];
            var row = new Rect(0, s + (k * h), r.Width, h);
            if (k % 2 == 1)
            {
                renderHelper.RenderPaddedTexture(row, textures.BlueTransparentPixel, 0);
            }

            if (_directoryToRemove?.Name == loop.Name)
            {
                // The question takes the row: the name would show through between it and the answers.
                var answer = MenuTouches.RenderQuestion(row, r, "Do you want to delete this loop?", renderHelper, textures);
                if (answer is not null)
                {
                    _directoryToRemove = null;
                }

                if (answer == true)
                {
                    menuView.RemoveLoop(loop);
                }

                continue;
            }

            if (_directoryToLoad?.Name == loop.Name)
            {
                var answer = MenuTouches.RenderQuestion(row, r, REPLACE_QUESTION, renderHelper, textures);
                if (answer is not null)
                {
                    _directoryToLoad = null;
                }

                if (answer == true && !menuView.IsLoadingLoop())
                {
                    renderHelper.StartTask(menuView.LoadLoop(loop));
                }

                continue;
            }

            gui.Label(row, loop.Name);
            var play = renderHelper.RenderButton(new Rect(r.Width - h, row.Y, h, h), textures.PlayButton, 2 * renderHelper.PaddingSize);
            if (MenuTouches.IsClickedInside(play, r) && !menuView.IsLoadingLoop())
            {
                // Tracks changed since their last save or load are asked for first; one load at a time:
                // the store shares its decoding state between loads.
                if (menuView.LoopController.HasUnsavedChanges)
                {
                    _directoryToLoad = loop;
                    _directoryToRemove = null;
                }
                else
                {
                    renderHelper.StartTask(menuView.LoadLoop(loop));
                }
            }

            var trash = renderHelper.RenderButton(new Rect(0, row.Y, h, h), textures.Trashcan, 2 * renderHelper.PaddingSize);
            if (MenuTouches.IsClickedInside(trash, r))
            {
                _directoryToRemove = loop;
                _directoryToLoad = null;
            }
        }

        gui.EndGroup();

        var strip = renderHelper.RenderButton(new Rect(r.X + h, r.Y, r.Width - (2 * h), r.Height), "");
        if (strip.CurrentState == ButtonState.DOWN)
        {
            var lowest = -((h * loops.Count) - r.Height);
            var offset = Math.Min(0, Math.Max(lowest, s + (SCROLL_FACTOR * strip.DeltaPosition.Y)));
            renderHelper.ScrollPosition = renderHelper.ScrollPosition with { Y = offset };
        }
    }
}
