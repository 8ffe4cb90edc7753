using Kelvara.Views.MenuViews.Manual;

namespace Kelvara.Views.MenuViews;

/// <summary>Recording the whole mix into a session.</summary>
public sealed class SessionRecordingMenuState() : TitledMenuState("Record session", static () => new ManualSessionsMenuState());
