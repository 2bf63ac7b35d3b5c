using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Velmoranth.DevServer;

/// <summary>
/// The voice-message store of the version server: "POST /voice" keeps the body (at most 1 MiB) under a fresh
/// name and answers {"url": its address}; "GET /voice/{name}" gives it back. Kept in memory for the run.
/// </summary>
public sealed class VoiceDesk
{
    public const string Path = "/voice";
    public const int MaxBytes = 1 << 20;

    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private int _count;

    /// <summary>Messages kept so far.</summary>
    public int Count => _files.Count;

    internal async Task<IResult> Upload(HttpRequest request)
    {
        if (request.ContentLength is > MaxBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        using var body = new MemoryStream();
        var buffer = new byte[16384];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > MaxBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            body.Write(buffer, 0, read);
        }
        if (body.Length == 0) return Results.BadRequest();
        var name = "v" + Interlocked.Increment(ref _count).ToString("D6", CultureInfo.InvariantCulture) + ".wav";
        _files[name] = body.ToArray();
        var url = $"{request.Scheme}://{request.Host}{Path}/{name}";
        return Results.Text(JsonSerializer.Serialize(new Dictionary<string, string> { ["url"] = url }), "application/json");
    }

    internal IResult Download(string name) =>
        _files.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "audio/wav") : Results.NotFound();
}
