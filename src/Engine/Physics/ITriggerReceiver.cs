namespace Velmoranth.Engine;

/// <summary>A component told when another collider starts to overlap a trigger on its object (or its own
/// collider starts to overlap a trigger): once per overlap, at the fixed step it begins in, on both objects.</summary>
public interface ITriggerReceiver
{
    void OnTriggerEnter(Collider other);
}
