namespace Vantrel.Net;

/// <summary>
/// Settings of the load-test robots, one set per run: set by options, otherwise read from the environment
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

    private static NetSettings S => NetState.current.settings;

    /// <summary>Value of "pwd" in the login record (6 characters expected); none unless configured.</summary>
    public static string? password
    {
        get => S.robotPassword ?? Environment.GetEnvironmentVariable(PasswordVariable);
        set => S.robotPassword = value;
    }

    /// <summary>Value of "platform" in the login record; also of "channel" and "operator" unless those are set.</summary>
    public static string platform
    {
        get => S.robotPlatform ?? NonEmpty(Environment.GetEnvironmentVariable(PlatformVariable)) ?? DefaultPlatform;
        set => S.robotPlatform = value;
    }

    public static string channel
    {
        get => S.robotChannel ?? NonEmpty(Environment.GetEnvironmentVariable(ChannelVariable)) ?? platform;
        set => S.robotChannel = value;
    }

    public static string operatorLabel
    {
        get => S.robotOperator ?? NonEmpty(Environment.GetEnvironmentVariable(OperatorVariable)) ?? platform;
        set => S.robotOperator = value;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
