/*
 * Gives a message receiver one entry point, whatever its class.
 */
namespace FrameworkX;

public interface IView
{
    void OnMessage(Message message);
}
