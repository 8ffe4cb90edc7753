using System.Collections;
using Kelvara.Platform.Gui;

namespace Kelvara.Views;

/// <summary>
/// A rectangular view: where it should be (the target set by the layout) and where it is drawn this
/// frame. A change of target glides the drawn rectangle there in one short animation.
/// </summary>
public abstract class SuperView(RenderHelper renderHelper, TextureHolder textures)
{
    protected readonly RenderHelper _renderHelper = renderHelper;
    protected readonly TextureHolder _textures = textures;
    protected Rect _rect = Rect.Zero;
    protected Rect _renderRect = Rect.Zero;

    public bool IsResizing => _renderRect != _rect;

    /// <summary>The target rectangle.</summary>
    public Rect TargetRect => _rect;

    /// <summary>The rectangle drawn this frame.</summary>
    public Rect RenderRect => _renderRect;

    protected IGui Gui => _renderHelper.Gui;

    public virtual void SetPosition(Rect rect)
    {
        _rect = rect;
        if (_renderRect == Rect.Zero)
        {
            _renderRect = rect;
            return;
        }

        _renderHelper.StartTask(Resize());
    }

    private IEnumerator Resize()
    {
        var clock = _renderHelper.Host.Platform.Clock;
        var start = clock.Time * 1000;
        var last = start;
        yield return null;
        while (true)
        {
            var now = clock.Time * 1000;
            if (now >= start + _renderHelper.AnimationTimeMilliseconds)
            {
                _renderRect = _rect;
                yield break;
            }

            var a = (float)((now - last) / _renderHelper.AnimationTimeMilliseconds);
            _renderRect = new Rect(
                _renderRect.X + Step(_rect.X - _renderRect.X, a),
                _renderRect.Y + Step(_rect.Y - _renderRect.Y, a),
                _renderRect.Width + Step(_rect.Width - _renderRect.Width, a),
                _renderRect.Height + Step(_rect.Height - _renderRect.Height, a));
            last = now;
            yield return null;
        }
    }

    /// <summary>A fraction of the remaining distance, rounded away from zero to whole pixels.</summary>
    private static float Step(float distance, float fraction)
        => distance > 0 ? MathF.Ceiling(distance * fraction) : MathF.Floor(distance * fraction);
}
