using Kelvara.Core;
using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews;

/// <summary>
/// The save screen: a name field (empty, with "Name" written faintly in it), "Save" or Enter for a
/// new name, and the saved loops whose names resemble the typed one, each of which can be
/// overwritten after a question; not the loop just saved from here, until the name changes.
/// </summary>
public sealed class SaveLoopMenuState : IMenuState
{
    public const int MAX_NAME_LENGTH = 20;

    /// <summary>Written faintly in the empty field.</summary>
    public const string PLACEHOLDER = "Name";

    private string _nameToSave = "";
    private string? _justSaved;
    /// <summary>
    /// The loop whose row shows the question, or null when none does. Clicking another row moves
    /// the question there.
    /// </summary>
    private DirectoryInfo? _overwritingLoop;

    public void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var r = renderRect;
        var fieldHeight = r.Height * 0.1f;
        var gui = renderHelper.Gui;
        var field = new Rect(r.X, r.Y, r.Width, fieldHeight);
        var typed = gui.TextField(field, _nameToSave, MAX_NAME_LENGTH);
        if (typed != _nameToSave)
        {
            _nameToSave = typed;
            _justSaved = null;
        }

        if (_nameToSave.Length == 0)
        {
            RenderPlaceholder(gui, field);
        }

        var similar = menuView.GetSavedLoopNames().FindAll(d => d.Name.Contains(_nameToSave, StringComparison.OrdinalIgnoreCase) && d.Name != _justSaved);
        var exact = _nameToSave == _justSaved || similar.Exists(d => string.Equals(d.Name, _nameToSave, StringComparison.OrdinalIgnoreCase));

        var top = r.Y + fieldHeight;
        if (!exact)
        {
            var row = new Rect(r.X, top, r.Width, fieldHeight);
            renderHelper.RenderPaddedTexture(row, textures.ButtonBackground, renderHelper.PaddingSize);
            if (renderHelper.RenderButton(row, "Save").CurrentState == ButtonState.CLICKED || gui.TextFieldSubmitted)
            {
                Save(menuView);
            }

            top += fieldHeight;
        }

        var overwriteArea = new Rect(r.X, top, r.Width, r.YMax - top - (r.Height * 0.15f));
        if (similar.Count > 0)
        {
            RenderOverwriteControls(menuView, overwriteArea, similar, renderHelper, textures);
        }

        var status = menuView.GetSaveLoopStatusMessage();
        if (status.Length > 0 && status != menuView.StatusMessage)
        {
            menuView.StatusMessage = status;
        }
    }

    // Saved, the name is the loop's: no second save of it, and no offer to overwrite what was just written.
    private void Save(MenuView menuView)
    {
        if (menuView.SaveLoop(_nameToSave))
        {
            _justSaved = _nameToSave;
        }
    }

    // Where the field sets its text.
    private static void RenderPlaceholder(IGui gui, Rect field)
    {
        var padding = Math.Max(2f, field.Height * 0.1f);
        var style = gui.LabelStyle;
        gui.LabelStyle = gui.TextFieldStyle with { TextColor = Theme.Palette.Hint };
        gui.Label(field with { X = field.X + padding, Width = field.Width - (2 * padding) }, PLACEHOLDER);
        gui.LabelStyle = style;
    }

    private void RenderOverwriteControls(MenuView menuView, Rect area, List<DirectoryInfo> similar, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        // Positions inside the group count from its own corner, which is why the rows start at 0
        // and not at area.X and area.Y.
        gui.BeginGroup(area);
        gui.Label(new Rect(0, 0, area.Width, area.Height * 0.1f), "Overwrite");
        renderHelper.RenderPaddedTexture(new Rect(0, area.Height * 0.1f, area.Width, renderHelper.PaddingSize), textures.MicVolumeIndicator, 0);

        var rowHeight = area.Height * 0.15f;
        var y = area.Height * 0.1f;
        foreach (var loop in similar)
        {
            // Rows start at 10, 25, 40, 55, 70 and 85 percent of the area; the sixth ends at the
            // bottom edge. There is no scrolling here: typing more of the name brings later
            // matches into view.
            if (y >= area.Height)
            {
                break;
            }

            var row = new Rect(0, y, area.Width, rowHeight);
            renderHelper.RenderPaddedTexture(row, textures.ButtonBackground, renderHelper.PaddingSize);
            // Compared by name because the list is fetched again on each pass, so the match does
            // not depend on getting the same object back.
            if (_overwritingLoop?.Name == loop.Name)
            {
                // The question takes the row: the name would show through between it and the answers.
                RenderConfirmation(menuView, row, area, renderHelper, textures);
            }
            else if (MenuTouches.IsClickedInside(renderHelper.RenderButton(row, loop.Name), area))
            {
                _overwritingLoop = loop;
            }

            y += rowHeight;
        }

        gui.EndGroup();
    }

    private void RenderConfirmation(MenuView menuView, Rect row, Rect area, RenderHelper renderHelper, TextureHolder textures)
    {
        // The answer is null until a button is pressed, and then neither branch runs and the
        // question stays.
        var answer = MenuTouches.RenderQuestion(row, area, "Are you sure you want to overwrite?", renderHelper, textures);
        if (answer == true && _overwritingLoop is { } loop)
        {
            menuView.OverwriteLoop(loop);
            _overwritingLoop = null;
        }
        else if (answer == false)
        {
            _overwritingLoop = null;
        }
    }
}
