namespace Kelvara.Views.Theme;

/// <summary>How a shape covers a tile of the canvas.</summary>
internal enum TileCover : byte
{
    Outside,
    Inside,
    Edge,
}
