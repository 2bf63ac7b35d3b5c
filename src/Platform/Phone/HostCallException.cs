namespace Velmoranth.Platform.Phone;

/// <summary>A call into the simulated phone host that failed: the class or method does not exist, the
/// arguments do not fit, or the class handle was released. The message names the call, never its arguments.</summary>
public sealed class HostCallException(string message) : Exception(message);
