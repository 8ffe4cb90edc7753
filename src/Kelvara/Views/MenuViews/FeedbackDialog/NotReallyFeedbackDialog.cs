namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>After "Not really": asks for feedback.</summary>
public sealed class NotReallyFeedbackDialog() : FollowUpFeedbackDialog("Would you mind giving us some feedback?");
