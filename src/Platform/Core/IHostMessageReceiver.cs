namespace Velmoranth.Platform;

/// <summary>
/// A component that takes host messages addressed to its scene object by name. Called on the main thread,
/// in the host-messages phase of the frame, in the order the messages were sent.
/// </summary>
public interface IHostMessageReceiver
{
    /// <summary>Handles <paramref name="method"/> with its text argument; false when this receiver has no
    /// method of that name.</summary>
    bool ReceiveHostMessage(string method, string text);
}
