namespace Kelvara.Views.MenuViews;

/// <summary>Saving the loop under a name.</summary>
public sealed class SaveLoopMenuState() : TitledMenuState("Save loop");
