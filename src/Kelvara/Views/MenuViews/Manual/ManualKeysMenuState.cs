using Kelvara.Platform.Gui;
using Kelvara.Platform.Host;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>The keys of the keyboard and of foot switches that send keystrokes, and the MIDI notes that do the same.</summary>
public sealed class ManualKeysMenuState : AbstractManualState
{
    public const string TITLE = "Keys, foot switches and MIDI notes";

    public static readonly string[] KEYS =
    [
        "Space (note 67): play or stop",
        "1 to 6 (notes 60-65): record, stop or cancel that track",
        "M (note 69): metronome on or off",
        "Left / Right: tempo down or up",
        "T: tap the tempo",
        "Ctrl+Z (note 71): undo",
        "Ctrl+Shift+Z (note 72): redo",
        "Escape: back",
        "MIDI CC 80-85: tracks, 86 play, 87 metronome, 88 undo, 89 redo",
        "MIDI programs 0-5: tracks 1-6; Settings, MIDI maps other pedals",
    ];

    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var list = renderRect with { Height = 0.9f * renderRect.Height };
        var row = list with { Height = list.Height / (KEYS.Length + 2) };
        gui.Label(row, TITLE);
        foreach (var line in KEYS)
        {
            row = row with { Y = row.Y + row.Height };
            gui.Label(row, line);
        }

        // The last page of the manual is where a user looks up which release they run.
        gui.Label(row with { Y = row.Y + row.Height }, $"Kelvara {AppVersion.Text}");

        var strip = new Rect(renderRect.X, list.YMax, renderRect.Width, 0.1f * renderRect.Height);
        RenderGotItButton(menuView, strip with { X = strip.X + (0.75f * strip.Width), Width = 0.25f * strip.Width }, renderHelper, textures, 1);
    }
}
