using System.Globalization;
using System.Numerics;
using System.Text;
using Kelvara.Platform.Host;
using Kelvara.Platform.Input;

namespace Kelvara.Platform.Gui;

/// <summary>
/// The immediate-mode GUI: keeps the style, tint, transform and groups of the pass, draws through a
/// render backend and text renderer when it has them, and records every draw call so that tests and
/// tools can see what was drawn and where.
/// </summary>
public sealed class ImmediateGui : IGui
{
    private const float CARET_BLINK_SECONDS = 0.5f;

    private readonly IScreen _screen;
    private readonly IInput _input;
    private readonly IClock _clock;
    private readonly List<DrawCall> _drawLog = [];
    /// <summary>
    /// What BeginGroup replaced, so that EndGroup can put it back. The matrix is not saved here: a
    /// rotation made inside a group stays in force after it.
    /// </summary>
    private readonly Stack<(Vector2 Offset, Rect? Clip)> _groups = new();
    private readonly RgbaImage _white = CreateWhite();
    /// <summary>
    /// Sum of the open groups' corners, added to a rectangle before the matrix is applied.
    /// </summary>
    private Vector2 _offset;
    /// <summary>
    /// Screen rectangle of the open groups' intersection; null means unrestricted.
    /// </summary>
    private Rect? _clip;
    private Matrix3x2 _matrix = Matrix3x2.Identity;
    /// <summary>
    /// Number the next TextField call will get. A field keeps its focus only while the same count
    /// of fields is called before it.
    /// </summary>
    private int _fieldIndex;
    private int _focusedField = -1;
    private bool _pressClaimed;
    /// <summary>
    /// Set once a field has taken this pass's typed text, so that a second field focused in the
    /// same pass does not take it again.
    /// </summary>
    private bool _textConsumed;
    private Rect? _focusedScreenRect;

    public ImmediateGui(IScreen screen, IInput input, IClock clock, IRenderBackend? backend = null, ITextRenderer? text = null)
    {
        _screen = screen;
        _input = input;
        _clock = clock;
        Backend = backend;
        Text = text;
    }

    public IRenderBackend? Backend { get; set; }
    public ITextRenderer? Text { get; set; }

    /// <summary>What the last (or current) pass drew, in order.</summary>
    public IReadOnlyList<DrawCall> DrawLog => _drawLog;

    /// <summary>A field has the keyboard.</summary>
    public bool HasFocusedTextField => _focusedField >= 0;

    public bool TextFieldSubmitted { get; private set; }

    public LabelStyle LabelStyle { get; set; } = LabelStyle.Default;
    public LabelStyle TextFieldStyle { get; set; } = LabelStyle.Default with { Alignment = TextAnchor.MiddleLeft };
    public ColorF Color { get; set; } = ColorF.White;

    public Matrix3x2 Matrix
    {
        get => _matrix;
        set => _matrix = value;
    }

    /// <summary>Starts a pass: identity transform, white tint, no groups, an empty draw log.</summary>
    public void BeginPass()
    {
        _drawLog.Clear();
        _groups.Clear();
        _offset = Vector2.Zero;
        _clip = null;
        _matrix = Matrix3x2.Identity;
        Color = ColorF.White;
        _fieldIndex = 0;
        _pressClaimed = false;
        _textConsumed = false;
        TextFieldSubmitted = false;
        Backend?.SetClip(null);
    }

    /// <summary>Ends a pass: a press that no field took takes the keyboard away.</summary>
    public void EndPass()
    {
        // Needs the claims of the whole pass, since any field might still have taken the press.
        if (PressPosition() is not null && !_pressClaimed)
        {
            _focusedField = -1;
        }

        // The focused field was not called this pass. With two fields called, the indices are 0
        // and 1, so a focus of 2 is stale and would hold the keyboard for nothing.
        if (_focusedField >= _fieldIndex)
        {
            _focusedField = -1;
        }

        _input.SetTextInputArea(_focusedField >= 0 ? _focusedScreenRect : null);
        Backend?.SetClip(null);
    }

    public void DrawTexture(Rect rect, RgbaImage image)
    {
        var local = Offset(rect);
        // Logged even for an image without pixels; only the backend call is skipped for one.
        _drawLog.Add(new DrawCall(DrawKind.Texture, rect, ToScreen(local), image, null, Color, LabelStyle, _matrix));
        if (image.Width > 0 && image.Height > 0)
        {
            Backend?.DrawImage(image, new Rect(0, 0, image.Width, image.Height), local, _matrix, Color);
        }
    }

    public void Label(Rect rect, string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var local = Offset(rect);
        // The log keeps tint and style apart, while the renderer gets the product of tint and text
        // colour.
        _drawLog.Add(new DrawCall(DrawKind.Text, rect, ToScreen(local), null, text, Color, LabelStyle, _matrix));
        if (Backend is not null && Text is not null)
        {
            Text.DrawText(Backend, text, local, LabelStyle, _matrix, LabelStyle.TextColor * Color);
        }
    }

    /// <summary>
    /// Recorded upright around the point the transform takes its centre to: a knob drawn rotated takes
    /// touches within its own square, not within the bounds of the turned square.
    /// </summary>
    public void MarkHitArea(Rect rect)
    {
        var local = Offset(rect);
        var centre = Vector2.Transform(local.Center, _matrix);
        var screen = new Rect(centre.X - (local.Width * 0.5f), centre.Y - (local.Height * 0.5f), local.Width, local.Height);
        _drawLog.Add(new DrawCall(DrawKind.HitArea, rect, screen, null, null, Color, LabelStyle, _matrix));
    }

    public string TextField(Rect rect, string text, int maxLength = 0)
    {
        var index = _fieldIndex++;
        var local = Offset(rect);
        var screenRect = ToScreen(local);

        if (PressPosition() is { } press && screenRect.Contains(press))
        {
            _focusedField = index;
            _pressClaimed = true;
        }

        var focused = _focusedField == index;
        if (focused)
        {
            _focusedScreenRect = screenRect;
            if (!_textConsumed)
            {
                text = Edit(text, maxLength);
                _textConsumed = true;
            }

            if (_input.SubmitWentDown)
            {
                _focusedField = -1;
                TextFieldSubmitted = true;
            }
        }

        text = Cut(text, maxLength);
        _drawLog.Add(new DrawCall(DrawKind.TextField, rect, screenRect, null, text, Color, TextFieldStyle, _matrix));
        if (Backend is not null)
        {
            DrawField(local, text, focused);
        }

        return text;
    }

    public void BeginGroup(Rect rect)
    {
        // Saved before the offset changes, because the new corner is worked out from the parent's
        // offset.
        _groups.Push((_offset, _clip));
        var local = Offset(rect);
        var screen = ToScreen(local);
        // Intersecting with the parent keeps a nested group from drawing outside the groups around
        // it.
        _clip = _clip is { } parent ? Intersect(parent, screen) : screen;
        _offset = new Vector2(local.X, local.Y);
        Backend?.SetClip(_clip);
    }

    public void EndGroup()
    {
        if (_groups.Count == 0)
        {
            return;
        }

        (_offset, _clip) = _groups.Pop();
        Backend?.SetClip(_clip);
    }

    public void RotateAroundPivot(float degrees, Vector2 pivot)
    {
        // The pivot is a GUI point; the rotation happens on screen after the current transform.
        var screenPivot = Vector2.Transform(pivot + _offset, _matrix);
        // Multiplying on the right makes the rotation act after the existing transform, hence the
        // pivot already mapped to the screen. As y points down, positive degrees turn clockwise.
        _matrix *= Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, screenPivot);
    }

    public Vector2 ScreenToGuiPoint(Vector2 screenPoint)
    {
        // A matrix that flattens the plane, such as a zero scale, has no inverse; then only the
        // group offset is taken off.
        if (!Matrix3x2.Invert(_matrix, out var inverse))
        {
            return screenPoint - _offset;
        }

        return Vector2.Transform(screenPoint, inverse) - _offset;
    }

    /// <summary>Finds the first text drawn this pass that equals <paramref name="text"/>.</summary>
    public DrawCall? FindText(string text)
    {
        foreach (var call in _drawLog)
        {
            if (call.Text == text && call.Kind is DrawKind.Text or DrawKind.TextField)
            {
                return call;
            }
        }

        return null;
    }

    /// <summary>
    /// The longest start of <paramref name="text"/> of at most <paramref name="maxLength"/> characters
    /// that ends between two text elements: a cut never splits an emoji, an accent from its letter, or a
    /// surrogate pair, so the same name typed twice is the same name.
    /// </summary>
    internal static string Cut(string text, int maxLength)
    {
        if (maxLength <= 0 || text.Length <= maxLength)
        {
            return text;
        }

        var end = 0;
        while (end < text.Length)
        {
            var next = end + StringInfo.GetNextTextElementLength(text, end);
            if (next > maxLength)
            {
                break;
            }

            end = next;
        }

        return text[..end];
    }

    private string Edit(string text, int maxLength)
    {
        for (var i = 0; i < _input.BackspaceCount && text.Length > 0; i++)
        {
            // The last whole text element goes, as a user sees one character go.
            var elements = StringInfo.ParseCombiningCharacters(text);
            text = text[..elements[^1]];
        }

        var typed = new StringBuilder();
        foreach (var c in _input.TypedText)
        {
            if (!char.IsControl(c))
            {
                typed.Append(c);
            }
        }

        return typed.Length == 0 ? text : Cut(text + typed, maxLength);
    }

    private void DrawField(Rect local, string text, bool focused)
    {
        var backend = Backend!;
        var unit = new Rect(0, 0, 1, 1);
        backend.DrawImage(_white, unit, local, _matrix, new ColorF(0.05f, 0.06f, 0.09f, 0.85f * Color.A));
        var border = focused ? new ColorF(0.2f, 0.75f, 0.85f, Color.A) : new ColorF(0.35f, 0.38f, 0.45f, Color.A);
        backend.DrawImage(_white, unit, local with { Y = local.YMax - 2, Height = 2 }, _matrix, border);

        // A tenth of the height, but at least 2: a height of 40 gives 4, a height of 10 gives 2.
        var padding = Math.Max(2f, local.Height * 0.1f);
        var inner = new Rect(local.X + padding, local.Y, Math.Max(0, local.Width - (2 * padding)), local.Height);
        var screenClip = ToScreen(inner);
        // Narrows the clip to the padded inside so that long text does not run over the border.
        // The group's own clip must be set again before returning.
        backend.SetClip(_clip is { } parent ? Intersect(parent, screenClip) : screenClip);
        Text?.DrawText(backend, text, inner, TextFieldStyle with { WordWrap = false }, _matrix, TextFieldStyle.TextColor * Color);
        // Shown in even half seconds: at 1.2 s, 1.2 / 0.5 truncates to 2 and the caret shows; at
        // 1.7 s it gives 3 and the caret is hidden.
        if (focused && Text is not null && ((int)(_clock.Time / CARET_BLINK_SECONDS) % 2) == 0)
        {
            var width = Text.MeasureText(text, TextFieldStyle.FontSize, TextFieldStyle.Bold).X;
            var caretHeight = TextFieldStyle.FontSize * 1.1f;
            // Measured from the left edge, which fits the left alignment TextFieldStyle starts
            // with. Text wider than the field leaves the caret at the right edge.
            var caret = new Rect(inner.X + Math.Min(width, inner.Width - 2), inner.Y + ((inner.Height - caretHeight) * 0.5f), 2, caretHeight);
            backend.DrawImage(_white, unit, caret, _matrix, TextFieldStyle.TextColor * Color);
        }

        backend.SetClip(_clip);
    }

    /// <summary>Where a finger or the mouse went down this frame, in top-left screen coordinates.</summary>
    private Vector2? PressPosition()
    {
        // Input positions count y from the bottom, so y is flipped: 100 on a screen 720 high
        // becomes 620. The mouse is asked before the touches.
        var height = _screen.Height;
        if (_input.MouseButtonWentDown)
        {
            return new Vector2(_input.MousePosition.X, height - _input.MousePosition.Y);
        }

        foreach (var touch in _input.Touches)
        {
            if (touch.Phase == TouchPhase.Began)
            {
                return new Vector2(touch.Position.X, height - touch.Position.Y);
            }
        }

        return null;
    }

    private Rect Offset(Rect rect) => rect with { X = rect.X + _offset.X, Y = rect.Y + _offset.Y };

    /// <summary>
    /// Upright bounds of the four transformed corners. A 4 x 2 rectangle at the origin turned by 90
    /// degrees spans x from -2 to 0 and y from 0 to 4, so it comes back as 2 x 4.
    /// </summary>
    private Rect ToScreen(Rect local)
    {
        if (_matrix.IsIdentity)
        {
            return local;
        }

        var a = Vector2.Transform(new Vector2(local.X, local.Y), _matrix);
        var b = Vector2.Transform(new Vector2(local.XMax, local.Y), _matrix);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), _matrix);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMax), _matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var xMax = Math.Min(a.XMax, b.XMax);
        var yMax = Math.Min(a.YMax, b.YMax);
        // Rectangles that do not meet give size 0 rather than a negative one: spans 0 to 10 and 20
        // to 30 give x 20 and width 0.
        return new Rect(x, y, Math.Max(0, xMax - x), Math.Max(0, yMax - y));
    }

    /// <summary>
    /// One opaque white pixel: stretched and tinted, it serves as a solid fill for field
    /// background, border and caret.
    /// </summary>
    private static RgbaImage CreateWhite()
    {
        var image = new RgbaImage(1, 1, "white");
        image.Pixels.AsSpan().Fill(255);
        image.Apply();
        return image;
    }
}
