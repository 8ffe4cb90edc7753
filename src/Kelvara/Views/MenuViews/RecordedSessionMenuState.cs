namespace Kelvara.Views.MenuViews;

/// <summary>The session just recorded.</summary>
public sealed class RecordedSessionMenuState() : TitledMenuState("Recorded session");
