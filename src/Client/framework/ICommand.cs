/*
 * Gives a piece of work one entry point, run with its message.
 */
namespace FrameworkX;

public interface ICommand
{
    void Execute(Message message);
}
