namespace Kelvara.Platform.Gui;

public enum DrawKind
{
    Texture,
    Text,
    TextField,

    /// <summary>Where a control takes touches: recorded, not drawn.</summary>
    HitArea,
}
