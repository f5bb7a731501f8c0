using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Mivra.Api;

namespace Mivra.Platform.Web;

/// <summary>A JSON envelope answer, gzip-compressed when the request accepts gzip.</summary>
internal static class GzipJson
{
    public static IResult Ok<T>(HttpContext context, T data)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(new { error = 0, data }, ApiJson.Options);
        if (!AcceptsGzip(context.Request)) return Results.Bytes(json, "application/json; charset=utf-8");
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(json);
        context.Response.Headers.ContentEncoding = "gzip";
        context.Response.Headers.Vary = "Accept-Encoding";
        return Results.Bytes(packed.ToArray(), "application/json; charset=utf-8");
    }

    private static bool AcceptsGzip(HttpRequest request)
    {
        foreach (var value in request.Headers.AcceptEncoding)
            if (value != null && value.Contains("gzip", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
