using Kelvara.Audio;
using Kelvara.Engine;
using Kelvara.Platform.Gui;
using Kelvara.Views.Theme;

namespace Kelvara.Views.TrackViews;

/// <summary>
/// What a strip's waveform does not show: its reverb's name and, while the loop plays backwards,
/// "reverse", small in the strip's lower right corner on a dark plate that the waveform does not show
/// through. The text is made anew only when it changes, so an idle pass allocates nothing.
/// </summary>
public sealed class TrackBadge
{
    public const string REVERSE = "reverse";

    private string? _reverb;
    private bool _reversed;
    private string _text = "";

    public void Render(RenderHelper renderHelper, TextureHolder textures, Track track, Rect strip)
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
        var font = Math.Max(TrackView.SMALLEST_TEXT, strip.Height * 0.18f);
        var height = 1.25f * font;

        // About the text's width: DejaVu Sans averages under 0.6 of its size a letter.
        var width = Math.Min(strip.Width - (2 * p), (0.6f * font * _text.Length) + p);
        var plate = new Rect(strip.XMax - p - width, strip.YMax - height - (p * 0.5f), width, height);
        gui.DrawTexture(plate, textures.LabelPlate);
        var style = gui.LabelStyle;
        gui.LabelStyle = style with { FontSize = (int)font, Alignment = TextAnchor.MiddleCenter, WordWrap = false, TextColor = Palette.AccentLight };
        gui.Label(plate, _text);
        gui.LabelStyle = style;
    }
}
