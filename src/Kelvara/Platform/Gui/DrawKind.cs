namespace Kelvara.Platform.Gui;

public enum DrawKind
{
    Texture,
    Text,
    TextField,
}
