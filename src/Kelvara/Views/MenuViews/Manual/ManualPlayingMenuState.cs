/*
 * Supplies the words of the page that follows the getting-started pictures and leads on to the
 * audio page, with the drawing and the click handled by the base class.
 */
namespace Kelvara.Views.MenuViews.Manual;

/// <summary>What a player reaches for while looping: count-in, tap tempo, the loop's bars, undo, colours and the lists.</summary>
public sealed class ManualPlayingMenuState : AbstractManualTextState
{
    public const string TITLE = "Playing";

    /// <summary>
    /// Shown top to bottom in this order; a long string wraps within its own equal row and does not
    /// push the next one down.
    /// </summary>
    public static readonly string[] LINES =
    [
        "Count-in: switch it on in Settings, Metronome; a free first recording then starts after one bar of clicks.",
        "Tap: with the metronome on, tap four times or more (or press T) to set the tempo.",
        "Under the bar: the loop's tempo and bars; x2 and /2 count the same loop in twice or half the bars.",
        "Undo and redo sit at the ends of that row; point at one to see what it will undo.",
        "A merge keeps what you heard, reverb included; a dragged track keeps its volume.",
        "Color: double-tap a track and tap Color to mark it; a saved loop keeps its colors, a cleared track too.",
        "Saved loops and sessions are listed newest first or by name, as you choose.",
    ];

    /// <summary>
    /// Never null, so "Got it!" here turns the page instead of going back to where the manual was
    /// opened.
    /// </summary>
    protected override AbstractManualState NextPage => new ManualAudioMenuState();

    protected override string PageTitle => TITLE;

    protected override IReadOnlyList<string> PageLines => LINES;
}
