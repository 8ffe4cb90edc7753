namespace Kelvara.Core;

/// <summary>Process-wide flags and the names of preference keys shared across the application.</summary>
public static class Constants
{
    public const string PREFERENCES_CALIBRATION_TIME = "CalibrationTimesamplesToCut";
    public const string PREFERENCES_GAVE_FEEDBACK = "UserGaveFeedback2";
    public const string PREFERENCES_FIRST_USAGE = "DayOfFirstUsageV2";

    /// <summary>The application's page in the store.</summary>
    public const string GAME_STORE_URL = "https://play.google.com/store/apps/details?id=com.brantwell.kelvara2";

    /// <summary>The product's page in the Facebook app, through the app's own link scheme.</summary>
    public const string FACEBOOK_APP_URL = "fb://facewebmodal/f?href=https://www.facebook.com/kelvaraapp";

    /// <summary>The product's Facebook page on the web, for when no app takes the link.</summary>
    public const string FACEBOOK_WEB_URL = "https://www.facebook.com/kelvaraapp";

    /// <summary>True during the run in which the application is used for the first time.</summary>
    public static bool IS_FIRST_USAGE { get; set; }
}
