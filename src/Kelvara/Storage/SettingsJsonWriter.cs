/*
 * Turns a settings record into one line of text for SettingsJsonReader to read back. Write fixes
 * the member order and passes a single StringBuilder down through the private Append methods, each
 * of which adds its piece at the end, so the order of calls is the order in the text. The class
 * keeps no state between calls. FormatNumber and FormatString expose the same number and string
 * forms on their own.
 */
using System.Globalization;
using System.Text;
using Kelvara.Audio;

namespace Kelvara.Storage;

/// <summary>
/// Writes a loop's settings as the compact JSON text of settings.json: no whitespace, members in
/// record order, floats widened to double and written with 15 significant digits and a fraction.
/// </summary>
public static class SettingsJsonWriter
{
    /// <summary>
    /// Member names are literals here and must match, letter for letter, the keys
    /// SettingsJsonReader looks up; a renamed one would be ignored on loading and its setting left
    /// at the default.
    /// </summary>
    public static string Write(LoopStoreSettings settings)
    {
        var text = new StringBuilder(256);
        text.Append("{\"MetronomeBPM\":");
        AppendNumber(text, settings.MetronomeBPM);
        text.Append(",\"MetronomeAccent\":");
        AppendNumber(text, settings.MetronomeAccent);
        text.Append(",\"Pitch\":");
        AppendNumber(text, settings.Pitch);
        text.Append(",\"TrackSettings\":");
        // Null and an empty array stay distinct: "null" against "[]".
        if (settings.TrackSettings is null)
        {
            text.Append("null");
        }
        else
        {
            text.Append('[');
            for (var i = 0; i < settings.TrackSettings.Length; i++)
            {
                if (i > 0)
                {
                    text.Append(',');
                }

                // An empty slot still takes its place as "null", so later tracks keep their index.
                AppendTrack(text, settings.TrackSettings[i]);
            }

            text.Append(']');
        }

        AppendColours(text, settings.TrackColours);
        text.Append('}');
        return text.ToString();
    }

    /// <summary>The number form of a float field.</summary>
    public static string FormatNumber(float value)
    {
        var text = new StringBuilder(24);
        AppendNumber(text, value);
        return text.ToString();
    }

    /// <summary>The quoted, escaped form of a string value.</summary>
    public static string FormatString(string value)
    {
        var text = new StringBuilder(value.Length + 2);
        AppendString(text, value);
        return text.ToString();
    }

    // Only a loop with a colour gets the member: a loop without one is written as it always was.
    private static void AppendColours(StringBuilder text, TrackColour[]? colours)
    {
        // Null and all-NONE arrays both end here, before the leading comma is written, so the text
        // stays well formed without the member.
        if (colours is null || Array.TrueForAll(colours, static c => c == TrackColour.NONE))
        {
            return;
        }

        text.Append(",\"TrackColours\":[");
        for (var i = 0; i < colours.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            // Name gives null for NONE and for values outside its table. Writing "null" keeps the
            // position: red, none, blue becomes ["Red",null,"Blue"], and the reader turns the null
            // back into NONE.
            if (TrackColourNames.Name(colours[i]) is { } name)
            {
                AppendString(text, name);
            }
            else
            {
                text.Append("null");
            }
        }

        text.Append(']');
    }

    private static void AppendTrack(StringBuilder text, TrackSettings? track)
    {
        if (track is null)
        {
            text.Append("null");
            return;
        }

        text.Append("{\"Id\":").Append(track.Id.ToString(CultureInfo.InvariantCulture));
        text.Append(",\"UserReverbPreset\":");
        // A null preset is written as a bare null and an empty one as "", which the reader keeps
        // apart.
        if (track.UserReverbPreset is null)
        {
            text.Append("null");
        }
        else
        {
            AppendString(text, track.UserReverbPreset);
        }

        text.Append(",\"ReverbLevel\":");
        AppendNumber(text, track.ReverbLevel);
        text.Append(",\"Volume\":");
        AppendNumber(text, track.Volume);
        text.Append('}');
    }

    private static void AppendNumber(StringBuilder text, float value)
    {
        // Widening is exact, so 0.1f is written as 0.100000001490116. Fifteen digits are more than
        // the nine that identify a float, so the reader's cast back to float can restore it.
        double wide = value;
        if (!double.IsFinite(wide))
        {
            // JSON has no form for these; a record that holds one must still load.
            text.Append("0.0");
            return;
        }

        var digits = wide.ToString("G15", CultureInfo.InvariantCulture);
        if (digits.Contains('E', StringComparison.Ordinal))
        {
            AppendPlain(text, wide);
            return;
        }

        text.Append(digits);
        // Whole numbers get a fraction: 120 becomes "120.0".
        if (!digits.Contains('.', StringComparison.Ordinal))
        {
            text.Append(".0");
        }
    }

    // Below 0.0001 (and from 1e15 on) the 15-digit form uses an exponent; write the same digits in
    // plain decimals, which every reader of the file accepts.
    private static void AppendPlain(StringBuilder text, double value)
    {
        // "E14" gives one digit before the point and 14 after, the same 15 as "G15". The sign is
        // taken off here and written separately below.
        var scientific = Math.Abs(value).ToString("E14", CultureInfo.InvariantCulture);
        var mark = scientific.IndexOf('E', StringComparison.Ordinal);
        var mantissa = scientific[..mark].Replace(".", "", StringComparison.Ordinal).TrimEnd('0');
        var exponent = int.Parse(scientific[(mark + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        if (value < 0)
        {
            text.Append('-');
        }

        if (exponent < 0)
        {
            // For 2^-15 the mantissa is "30517578125" and the exponent -5, so four zeros follow
            // the point: 0.000030517578125.
            text.Append("0.").Append('0', -exponent - 1).Append(mantissa);
            return;
        }

        // The count of digits before the point. For 2^50 the exponent is 15, so whole is 16; the
        // 15 mantissa digits get one zero: 1125899906842620.0.
        var whole = exponent + 1;
        if (mantissa.Length <= whole)
        {
            text.Append(mantissa).Append('0', whole - mantissa.Length).Append(".0");
        }
        else
        {
            text.Append(mantissa, 0, whole).Append('.').Append(mantissa, whole, mantissa.Length - whole);
        }
    }

    private static void AppendString(StringBuilder text, string value)
    {
        text.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    text.Append("\\\"");
                    break;
                case '\\':
                    text.Append("\\\\");
                    break;
                case '\a':
                    text.Append("\\a");
                    break;
                case '\b':
                    text.Append("\\b");
                    break;
                case '\f':
                    text.Append("\\f");
                    break;
                case '\n':
                    text.Append("\\n");
                    break;
                case '\r':
                    text.Append("\\r");
                    break;
                case '\t':
                    text.Append("\\t");
                    break;
                case '\0':
                    text.Append("\\0");
                    break;
                default:
                    if (c > '\u007f' || c < ' ')
                    {
                        // Other control characters as \u too, so that the text stays one line of JSON.
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        text.Append(c);
                    }

                    break;
            }
        }

        text.Append('"');
    }
}
