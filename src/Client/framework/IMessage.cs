/*
 * Lets a receiver read a message's name but replace its body and type.
 */
namespace FrameworkX;

public interface IMessage
{
    string? Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
