using System.Numerics;

namespace Kelvara.Platform.Gui;

/// <summary>
/// The immediate-mode drawing that every view uses during the GUI pass. Rectangles are in GUI
/// coordinates: pixels, origin top-left, offset by the open groups and mapped to the screen through
/// <see cref="Matrix"/>.
/// </summary>
public interface IGui
{
    /// <summary>Style of <see cref="Label"/>.</summary>
    LabelStyle LabelStyle { get; set; }

    /// <summary>Style of <see cref="TextField"/>.</summary>
    LabelStyle TextFieldStyle { get; set; }

    /// <summary>The tint that multiplies everything drawn while it is set.</summary>
    ColorF Color { get; set; }

    /// <summary>The drawing transform from GUI points to screen points.</summary>
    Matrix3x2 Matrix { get; set; }

    /// <summary>Draws the image stretched into the rectangle.</summary>
    void DrawTexture(Rect rect, RgbaImage image);

    /// <summary>Draws text in the rectangle with <see cref="LabelStyle"/>; an empty text draws nothing.</summary>
    void Label(Rect rect, string text);

    /// <summary>Notes where a control takes touches; nothing is drawn.</summary>
    void MarkHitArea(Rect rect);

    /// <summary>Return was pressed in the focused field in this pass, which then lets the keyboard go.</summary>
    bool TextFieldSubmitted { get; }

    /// <summary>A single-line editable field; returns the edited text. A maxLength of 0 means no limit.</summary>
    string TextField(Rect rect, string text, int maxLength = 0);

    /// <summary>Opens a group: later rectangles are relative to its corner and clipped to it.</summary>
    void BeginGroup(Rect rect);

    void EndGroup();

    /// <summary>Rotates the transform by degrees (clockwise on screen) about a GUI point.</summary>
    void RotateAroundPivot(float degrees, Vector2 pivot);

    /// <summary>Maps a screen point (top-left origin) through the inverse transform and the open groups.</summary>
    Vector2 ScreenToGuiPoint(Vector2 screenPoint);
}
