namespace Vantrel.Net;

/// <summary>
/// Settings of the load-test robots: set by options, otherwise read from the environment
/// (VANTREL_ROBOT_PASSWORD, VANTREL_ROBOT_PLATFORM, VANTREL_ROBOT_CHANNEL, VANTREL_ROBOT_OPERATOR).
/// The password has no default and is never logged.
/// </summary>
public static class RobotSettings
{
    public const string PasswordVariable = "VANTREL_ROBOT_PASSWORD";
    public const string PlatformVariable = "VANTREL_ROBOT_PLATFORM";
    public const string ChannelVariable = "VANTREL_ROBOT_CHANNEL";
    public const string OperatorVariable = "VANTREL_ROBOT_OPERATOR";
    public const string DefaultPlatform = "pmx";

    private static string? s_password;
    private static string? s_platform;
    private static string? s_channel;
    private static string? s_operator;

    /// <summary>Value of "pwd" in the login record (6 characters expected); none unless configured.</summary>
    public static string? password
    {
        get => s_password ?? Environment.GetEnvironmentVariable(PasswordVariable);
        set => s_password = value;
    }

    /// <summary>Value of "platform" in the login record; also of "channel" and "operator" unless those are set.</summary>
    public static string platform
    {
        get => s_platform ?? NonEmpty(Environment.GetEnvironmentVariable(PlatformVariable)) ?? DefaultPlatform;
        set => s_platform = value;
    }

    public static string channel
    {
        get => s_channel ?? NonEmpty(Environment.GetEnvironmentVariable(ChannelVariable)) ?? platform;
        set => s_channel = value;
    }

    public static string operatorLabel
    {
        get => s_operator ?? NonEmpty(Environment.GetEnvironmentVariable(OperatorVariable)) ?? platform;
        set => s_operator = value;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>Forgets the values set by options (the environment still applies).</summary>
    public static void Reset()
    {
        s_password = s_platform = s_channel = s_operator = null;
    }
}
