namespace Velmoranth.Platform;

/// <summary>A message from the phone host or an SDK to a named scene object: the method to call on its
/// receivers and the one text argument.</summary>
public readonly record struct HostMessage(string ObjectName, string Method, string Text);
