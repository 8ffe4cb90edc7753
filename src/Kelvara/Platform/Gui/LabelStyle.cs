namespace Kelvara.Platform.Gui;

/// <summary>The shared look of labels and text fields; change it with <c>with</c> and set it back.</summary>
public readonly record struct LabelStyle(int FontSize, TextAnchor Alignment, bool WordWrap, bool Bold, ColorF TextColor)
{
    public static readonly LabelStyle Default = new(16, TextAnchor.MiddleCenter, false, false, ColorF.White);
}
