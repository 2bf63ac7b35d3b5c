using System.Diagnostics;

namespace Velmoranth.Engine.Desktop;

/// <summary>Opens web pages in the desktop's browser through xdg-open. The URL is handed over as one
/// argument, never through a shell, and only http and https URLs are accepted.</summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    private readonly string _program;

    /// <param name="program">The opener program; xdg-open unless a test gives another.</param>
    public BrowserUrlOpener(string program = "xdg-open") => _program = program;

    public void Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        using var process = Process.Start(StartInfo(url));
    }

    internal ProcessStartInfo StartInfo(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https URLs are opened, not \"{url}\"", nameof(url));
        var info = new ProcessStartInfo(_program) { UseShellExecute = false };
        info.ArgumentList.Add(url.AbsoluteUri);
        return info;
    }
}
