using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Velmoranth.DevServer;

/// <summary>How the order route answers: normally, or in one of the modes that let the client's failure
/// paths be tried.</summary>
public enum OrderMode
{
    /// <summary>{"code":"0","msg": a fresh order id}.</summary>
    Normal,
    /// <summary>{"code":"1","msg": a fresh order id}: a failure code with an id all the same.</summary>
    FailureCode,
    /// <summary>An empty body with status 200.</summary>
    Empty,
    /// <summary>A body that is no JSON, with status 200.</summary>
    NotJson,
    /// <summary>Status 500.</summary>
    Error,
    /// <summary>The normal answer after <see cref="OrderDesk.Delay"/>.</summary>
    Delay,
}

/// <summary>
/// The order server's one route, "POST /cgi-bin/sdk_trade_make" on the version server: a form with the good
/// id ("Id"), "uid", "serverId" and "zoneId" answers a JSON object whose "msg" is a fresh order id. The mode
/// and the delay can change while the server runs; a form without a good id is a bad request.
/// </summary>
public sealed class OrderDesk
{
    public const string Path = "/cgi-bin/sdk_trade_make";

    private int _orders;

    public OrderMode Mode { get; set; }

    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Orders answered so far.</summary>
    public int Count => Volatile.Read(ref _orders);

    internal async Task<IResult> Answer(HttpRequest request)
    {
        if (!request.HasFormContentType) return Results.BadRequest();
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (string.IsNullOrEmpty(form["Id"])) return Results.BadRequest();
        var mode = Mode;
        switch (mode)
        {
            case OrderMode.Empty: return Results.Text("", "application/json");
            case OrderMode.NotJson: return Results.Text("<html>busy</html>", "text/html");
            case OrderMode.Error: return Results.StatusCode(StatusCodes.Status500InternalServerError);
            case OrderMode.Delay: await Task.Delay(Delay, request.HttpContext.RequestAborted).ConfigureAwait(false); break;
        }
        int n = Interlocked.Increment(ref _orders);
        var id = "DEV" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + n.ToString("D6", CultureInfo.InvariantCulture);
        var code = mode == OrderMode.FailureCode ? "1" : "0";
        return Results.Text(JsonSerializer.Serialize(new Dictionary<string, string> { ["code"] = code, ["msg"] = id }), "application/json");
    }
}
