namespace Kelvara.Core;

/// <summary>Process-wide flags and the names of preference keys shared across the application.</summary>
public static class Constants
{
    public const string PREFERENCES_CALIBRATION_TIME = "CalibrationTimesamplesToCut";
    public const string PREFERENCES_GAVE_FEEDBACK = "UserGaveFeedback2";
    public const string PREFERENCES_FIRST_USAGE = "DayOfFirstUsageV2";

    /// <summary>The application's page in the store.</summary>
    public const string GAME_STORE_URL = "https://play.google.com/store/apps/details?id=com.brantwell.kelvara2";

    /// <summary>True during the run in which the application is used for the first time.</summary>
    public static bool IS_FIRST_USAGE { get; set; }
}
