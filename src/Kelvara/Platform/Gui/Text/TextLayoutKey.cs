namespace Kelvara.Platform.Gui.Text;

/// <summary>What a layout depends on. The wrap width is infinite for text that does not wrap.</summary>
public readonly record struct TextLayoutKey(string Text, int FontSize, bool Bold, float WrapWidth);
