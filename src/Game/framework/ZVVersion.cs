/*
 * Holds the version strings and directive names as constants and answers the variant questions
 * with fixed values, so GetPrefix gives "ZV_2/" without any lookup at run time.
 */
namespace ZV.Game.Framework;

/// <summary>The product variant of this build.</summary>
public static class ZVVersion
{
    public const string ANDROID_BUILD_VERSION = "7.2.23";
    public const string ANDROID_VERSION_CODE = "7002023";
    public const string ZV1_DIRECTIVE = "ZV_1";
    public const string ZV2_DIRECTIVE = "ZV_2";
    public const string DEVELOPMENT_BUILD_DIRECTIVE = "DEVELOPMENT_BUILD_ZV";

    public static bool IsZV1() => false;
    public static bool IsZV2() => true;

    /// <summary>Prefix of remote scene keys.</summary>
    public static string GetPrefix() => ZV2_DIRECTIVE + "/";
}
