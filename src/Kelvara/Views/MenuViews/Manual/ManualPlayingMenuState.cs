using Kelvara.Platform.Gui;

namespace Kelvara.Views.MenuViews.Manual;

/// <summary>What a player reaches for while looping: count-in, tap tempo, the loop's bars, undo and the lists.</summary>
public sealed class ManualPlayingMenuState : AbstractManualState
{
    public const string TITLE = "Playing";

    public static readonly string[] LINES =
    [
        "Count-in: switch it on in Settings, Metronome; a free first recording then starts after one bar of clicks.",
        "Tap: with the metronome on, tap four times or more (or press T) to set the tempo.",
        "Under the bar: the loop's tempo and bars; x2 and /2 count the same loop in twice or half the bars.",
        "Undo and redo sit at the ends of that row; point at one to see what it will undo.",
        "A merge keeps what you heard, reverb included; a dragged track keeps its volume.",
        "Saved loops and sessions are listed newest first or by name, as you choose.",
    ];

    protected override AbstractManualState NextPage => new ManualKeysMenuState();

    public override void Render(MenuView menuView, Rect renderRect, RenderHelper renderHelper, TextureHolder textures)
    {
        var gui = renderHelper.Gui;
        var list = renderRect with { Height = 0.9f * renderRect.Height };
        var row = list with { Height = list.Height / (LINES.Length + 1) };
        gui.Label(row, TITLE);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { WordWrap = true };
        foreach (var line in LINES)
        {
            row = row with { Y = row.Y + row.Height };
            gui.Label(RenderHelper.GetPaddedRect(row, renderHelper.PaddingSize), line);
        }

        gui.LabelStyle = style;
        var strip = new Rect(renderRect.X, list.YMax, renderRect.Width, 0.1f * renderRect.Height);
        RenderGotItButton(menuView, strip with { X = strip.X + (0.75f * strip.Width), Width = 0.25f * strip.Width }, renderHelper, textures, 1);
    }
}
