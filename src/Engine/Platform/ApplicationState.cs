namespace Velmoranth.Engine;

/// <summary>Opens a URL outside the program (the system browser on the desktop).</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>Application-wide state: frame rate target, focus, quitting and URL opening. The window feeds
/// focus changes through <see cref="SetFocus"/> and a close through <see cref="Quit"/>.</summary>
public sealed class ApplicationState
{
    private readonly EngineHost _host;

    internal ApplicationState(EngineHost host) => _host = host;

    /// <summary>Frames per second the host loop aims at; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool IsFocused { get; private set; } = true;

    /// <summary>True once <see cref="Quit"/> was called; the host loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Where <see cref="OpenUrl"/> sends accepted URLs; the desktop backend sets the browser opener.</summary>
    public IUrlOpener? UrlOpener { get; set; }

    /// <summary>URLs handed to the opener, in order (what tests look at).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Asks the application to quit: the quit hooks run after the current frame (or at the end of
    /// the next one when called outside a frame), and the desktop loop stops.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raised after the components' quit hooks, once.</summary>
    public event Action? Quitting;

    /// <summary>Raised after the components' focus hooks, with the new focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Opens an absolute http or https URL with a host name; anything else is refused with a
    /// warning log line and false.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            _host.Log.Warning($"refused to open \"{url}\": only http and https URLs are opened");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        try { UrlOpener?.Open(uri); }
        catch (Exception e) { _host.Log.Error($"opening {uri.AbsoluteUri} failed: {e.Message}"); return false; }
        return true;
    }

    /// <summary>Fed by the window: tells every component that the focus changed.</summary>
    public void SetFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        _host.Components.RunFocus(focused);
        try { FocusChanged?.Invoke(focused); }
        catch (Exception e) { _host.Log.Error($"focus handler failed: {e}"); }
    }

    /// <summary>True while the application is paused (the window minimised).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Fed by the window: tells every component that the application paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        _host.Components.RunPause(paused);
    }

    internal void RaiseQuitting()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { _host.Log.Error($"quit handler failed: {e}"); }
    }
}
