/*
 * Splits log messages into two severities and leaves their destination to the implementer.
 */
namespace Engine;

public interface ILog
{
    void Debug(string message);
    void Error(string message);
}
