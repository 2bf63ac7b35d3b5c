namespace FrameworkX;

/// <summary>Base of the facade's command types; does nothing by itself.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(Message message)
    {
    }
}
