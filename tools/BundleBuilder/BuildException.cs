namespace Velmoranth.BundleBuilder;

/// <summary>A build stopped by bad input; the message says what and where.</summary>
public sealed class BuildException(string message) : Exception(message);
