/*
 * Lets the scene report contained failures through AppServices.Log, whatever keeps the lines.
 */
namespace Engine.Core;

public interface ILog
{
    void Debug(string message);
    void Error(string message);
}
