namespace Kelvara.Platform;

public enum DrawKind
{
    Texture,
    Text,
    TextField,
}
