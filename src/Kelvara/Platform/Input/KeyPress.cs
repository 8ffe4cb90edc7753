namespace Kelvara.Platform.Input;

/// <summary>A key that went down, with the modifiers held; a held key's automatic repeats come marked.</summary>
public readonly record struct KeyPress(Key Key, bool Control = false, bool Shift = false, bool IsRepeat = false);
