namespace Kelvara.Views.MenuViews.FeedbackDialog;

/// <summary>After "Yes!": asks for a rating.</summary>
public sealed class YesFeedbackDialog() : FollowUpFeedbackDialog("How about a rating, then?");
