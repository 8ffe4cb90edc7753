using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// What a strip's waveform does not show: its reverb's name and, while the loop plays backwards,
/// "reverse", small in the strip's lower right corner. The text is made anew only when it changes,
/// so an idle pass allocates nothing.
/// </summary>
public sealed class TrackBadge
{
    public const string REVERSE = "reverse";

    private string? _reverb;
    private bool _reversed;
    private string _text = "";

    public void Render(RenderHelper renderHelper, Track track, Rect strip)
    {
        var reverb = track.UserReverbPreset;
        var reversed = track.Pitch < 0;
        if (reverb != _reverb || reversed != _reversed)
        {
            _reverb = reverb;
            _reversed = reversed;
            var name = reverb == ReverbFilter.OFF ? "" : reverb;
            _text = reversed ? (name.Length > 0 ? name + ", " + REVERSE : REVERSE) : name;
        }

        if (_text.Length == 0)
        {
            return;
        }

        var gui = renderHelper.Gui;
        var p = renderHelper.PaddingSize;
        var height = Math.Max(10, strip.Height * 0.22f);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = (int)(height * 0.8f), Alignment = TextAnchor.LowerRight, WordWrap = false, TextColor = Palette.AccentLight };
        gui.Label(new Rect(strip.X + p, strip.YMax - height - (p * 0.5f), strip.Width - (2 * p), height), _text);
        gui.LabelStyle = style;
    }
}
