/*
 * Grades log entries, deciding their prefix and whether LogFilter.ErrorsOnly passes them.
 */
namespace Vantrel.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
