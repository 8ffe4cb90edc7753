namespace Kelvara.Views.MenuViews;

/// <summary>The saved loops.</summary>
public sealed class LoadLoopMenuState() : TitledMenuState("Load loop");
