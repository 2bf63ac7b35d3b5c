using System.Collections;
using System.Globalization;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>The outcome of a request: the reply text, and the error text or nothing when it succeeded
/// (an empty reply comes with no error; a failed request with its error and the body the server sent, if any).</summary>
public delegate void HttpCallBack(string text, string? error);

/// <summary>
/// HTTP requests for Lua and for native callers (registered as "HttpManager"). Each request runs as a
/// resumable task on this component, on the main thread, and its reply goes to the callback registered
/// under its final URL, which is then removed; one URL is pending at most once per map. Requests end with
/// an error after the composition's <see cref="Velmoranth.Client.ClientComposition.HttpTimeout"/>. Logged URLs lose their query and user part; form fields
/// and replies are never logged.
/// </summary>
[LuaType(Members = ["HttpStart", "HttpStartForLua", "HttpPost", "dicHttpRequestResult", "dicHttpRequestLua"])]
public partial class HttpManager : View
{
    /// <summary>Pending requests with a native callback, by final URL.</summary>
    public Dictionary<string, HttpCallBack> dicHttpRequestResult = new(StringComparer.Ordinal);

    /// <summary>Pending requests with a Lua callback, by final URL.</summary>
    public Dictionary<string, LuaFunction> dicHttpRequestLua = new(StringComparer.Ordinal);

    /// <summary>GET of <paramref name="url"/> + "?random=" + a random number from 0 to 1; the reply goes to
    /// <paramref name="callBack"/>.</summary>
    public void HttpStart(string url, HttpCallBack callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        var final = WithRandom(url);
        Pending(dicHttpRequestResult, final);
        Util.Log("HttpStart :" + LogUrl(final));
        dicHttpRequestResult.Add(final, callBack);
        StartTask(GetTask(final, lua: false));
    }

    /// <summary>GET of <paramref name="url"/> + "?random=" + a random number; the reply goes to the Lua
    /// function as (text, error), error nil on success.</summary>
    public void HttpStartForLua(string url, LuaFunction func) => StartForLua(WithRandom(url), func);

    /// <summary>GET of <paramref name="url"/> + "?" + <paramref name="query"/>, without a random part.</summary>
    public void HttpStartForLua(string url, string query, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(query);
        StartForLua(url + "?" + query, func);
    }

    /// <summary>POST of the fields as an HTML form to <paramref name="url"/> unchanged; the reply goes to
    /// <paramref name="callBack"/>.</summary>
    public void HttpPost(string url, Dictionary<string, string> fields, HttpCallBack callBack)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(callBack);
        Pending(dicHttpRequestResult, url);
        var task = PostHttpData(url, fields);
        Util.Log("HttpStart :" + LogUrl(url));
        dicHttpRequestResult.Add(url, callBack);
        StartTask(task);
    }

    /// <summary>The POST task for <see cref="HttpPost"/>, not started. It delivers to the native callback
    /// registered under <paramref name="url"/>.</summary>
    public IEnumerator PostHttpData(string url, Dictionary<string, string> fields)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fields);
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return PostTask(url, form);
    }

    private void StartForLua(string final, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        Pending(dicHttpRequestLua, final);
        Util.Log("HttpStart :" + LogUrl(final));
        dicHttpRequestLua.Add(final, func);
        StartTask(GetTask(final, lua: true));
    }

    private IEnumerator GetTask(string url, bool lua)
    {
        var req = EngineWebRequest.Get(url, Host);
        req.Timeout = Composition.HttpTimeout;
        yield return req.Send();
        if (lua) DeliverToLua(url, req.Text, req.Error);
        else DeliverToNative(url, req.Text, req.Error);
    }

    private IEnumerator PostTask(string url, WebForm form)
    {
        var req = EngineWebRequest.PostForm(url, form, Host);
        req.Timeout = Composition.HttpTimeout;
        yield return req.Send();
        // the reply of a login or payment post is the player's business: only its size is logged
        if (req.Error is { } error) Host.Log.Warning("HttpPost " + LogUrl(url) + " failed: " + Scrub(error, url));
        else Host.Log.Info("HttpPost " + LogUrl(url) + " done, " + req.Bytes.Length + " bytes");
        DeliverToNative(url, req.Text, req.Error);
    }

    private void DeliverToNative(string url, string text, string? error)
    {
        if (!dicHttpRequestResult.Remove(url, out var callBack)) return;
        try
        {
            callBack(text, error);
        }
        catch (Exception e)
        {
            Host.Log.Error("HttpManager: the callback of " + LogUrl(url) + " failed: " + e);
        }
        finally
        {
            // a callback Lua passed holds its function until released; it is called only once
            LuaDelegates.FunctionOf(callBack)?.Dispose();
        }
    }

    private void DeliverToLua(string url, string text, string? error)
    {
        if (!dicHttpRequestLua.Remove(url, out var func)) return;
        using (func)
        {
            if (!func.IsAlive) return;
            try
            {
                func.Call(text, error);
            }
            catch (Exception e)
            {
                Host.Log.Error("HttpManager: the Lua callback of " + LogUrl(url) + " failed: " + e);
            }
        }
    }

    protected override void OnDestroyed()
    {
        foreach (var f in dicHttpRequestLua.Values) f.Dispose();
        foreach (var c in dicHttpRequestResult.Values) LuaDelegates.FunctionOf(c)?.Dispose();
        dicHttpRequestLua.Clear();
        dicHttpRequestResult.Clear();
    }

    private static void Pending<T>(Dictionary<string, T> map, string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (map.ContainsKey(url))
            throw new InvalidOperationException("a request to " + LogUrl(url) + " is already pending");
    }

    // The second "?" on a URL that has a query already is kept: servers that split at the first one read
    // "random" as part of the last value, which is how the system has always asked.
    private static string WithRandom(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url + "?random=" + Random.Shared.NextSingle().ToString("0.#######", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A URL as it may be logged: scheme, host, port and path. The user part, the query and the fragment
    /// (where login tokens, signatures and account ids travel) are cut; "?..." marks a cut query.
    /// </summary>
    public static string LogUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        int cut = url.IndexOfAny(['?', '#']);
        var head = cut < 0 ? url : url[..cut];
        int authority = head.IndexOf("://", StringComparison.Ordinal);
        if (authority >= 0)
        {
            authority += 3;
            int slash = head.IndexOf('/', authority);
            int at = head.LastIndexOf('@', slash < 0 ? head.Length - 1 : slash);
            if (at >= authority) head = head[..authority] + head[(at + 1)..];
        }
        return cut >= 0 && url[cut] == '?' ? head + "?..." : head;
    }

    // An error text may quote the URL it failed on.
    private static string Scrub(string text, string url) => text.Replace(url, LogUrl(url), StringComparison.Ordinal);
}
