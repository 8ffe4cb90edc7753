/*
 * Names icon code points for the glyph arguments of ThemePainter, which paints a placeholder mark,
 * without an error, where the loaded font lacks one.
 */
namespace Kelvara.Views.Theme;

/// <summary>Code points of the Material Design Icons font that the textures use.</summary>
public static class IconGlyph
{
    /// <summary>
    /// An int because 0xF040A exceeds 0xFFFF, the most a single char can hold.
    /// </summary>
    public const int PLAY = 0xF040A;
    public const int VOLUME_HIGH = 0xF057E;
    public const int VOLUME_OFF = 0xF0581;
    public const int VOLUME_PLUS = 0xF075D;
    public const int REPLAY = 0xF0459;
    public const int TRASH_CAN = 0xF0A79;
    public const int SHARE_VARIANT = 0xF0497;
    public const int FACEBOOK = 0xF020C;
    public const int ARROW_LEFT = 0xF004D;
    public const int MENU = 0xF035C;
    public const int RECORD_CIRCLE = 0xF0EC2;
    public const int MICROPHONE = 0xF036C;
    public const int MICROPHONE_OFF = 0xF036D;
    public const int ACCOUNT_VOICE_OFF = 0xF0ED4;
    public const int HEADPHONES_OFF = 0xF07CE;
    public const int INFINITY = 0xF06E4;
    public const int CALL_MERGE = 0xF00F8;
    public const int STAR = 0xF04CE;
    /// <summary>
    /// Four past STAR, while MICROPHONE_OFF is one past MICROPHONE: a variant's value cannot be
    /// computed from its base icon.
    /// </summary>
    public const int STAR_OUTLINE = 0xF04D2;
    public const int PAGE_LAST = 0xF0601;
    public const int UNDO = 0xF054C;
    public const int REDO = 0xF044E;
}
