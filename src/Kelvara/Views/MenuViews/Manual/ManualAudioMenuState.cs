/*
 * Supplies the title and lines that the inherited Render lays out, and leads on to the keys page,
 * which ends the chain because it has no NextPage of its own.
 */
namespace Kelvara.Views.MenuViews.Manual;

/// <summary>The Audio tab: the input's level and gain, monitoring, and the devices; then the keys.</summary>
public sealed class ManualAudioMenuState : AbstractManualTextState
{
    public const string TITLE = "Sound in and out";

    /// <summary>
    /// Each string added here shrinks the rows of the whole page: seven leave 0.1125 of the height
    /// apiece before padding, an eighth would leave 0.1.
    /// </summary>
    public static readonly string[] LINES =
    [
        "Settings, Audio: the meter shows the microphone after the gain, and warns when it reaches full scale.",
        "Turn the gain until your loudest playing stays out of the red: it changes what is recorded.",
        "Monitoring plays the microphone through the output while a track records, a little late: use headphones.",
        "Tap the output, the microphone or the buffer to move on to the next; a smaller buffer is quicker, a larger one safer from dropouts.",
        "A chosen device that goes away is replaced by the default, and the menu bar says so.",
        "Each output, microphone and buffer keeps its own calibration; the driver chosen runs from the next start.",
        "On JACK the rows list its ports and Kelvara connects to the ones chosen; what you patch elsewhere stays. JACK sets the buffer.",
    ];

    /// <summary>
    /// Builds a new page at each read; the button code reads it only after a click, so drawing
    /// creates none.
    /// </summary>
    protected override AbstractManualState NextPage => new ManualKeysMenuState();

    protected override string PageTitle => TITLE;

    protected override IReadOnlyList<string> PageLines => LINES;
}
