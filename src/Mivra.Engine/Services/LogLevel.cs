/*
 * Ranks a log line's severity; Log labels values other than Info and Warning as ERROR.
 */
namespace Mivra.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
