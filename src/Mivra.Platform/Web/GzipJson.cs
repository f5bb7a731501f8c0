/*
 * Serializes an answer to UTF-8 JSON and wraps it as a result; Ok adds the error 0 envelope and
 * compresses on request, Always takes a finished envelope, and both compress through Packed.
 */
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
        context.Response.Headers.Vary = "Accept-Encoding";
        return Packed(context, json);
    }

    /// <summary><paramref name="envelope"/> as it stands, gzip-compressed whatever the request accepts.</summary>
    public static IResult Always<T>(HttpContext context, T envelope) =>
        Packed(context, JsonSerializer.SerializeToUtf8Bytes(envelope, ApiJson.Options));

    private static IResult Packed(HttpContext context, byte[] json)
    {
        var packed = new MemoryStream();
        // The gzip stream has to be disposed before ToArray, since closing it writes the last
        // block and the trailer; without that the client gets a truncated body.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(json);
        context.Response.Headers.ContentEncoding = "gzip";
        return Results.Bytes(packed.ToArray(), "application/json; charset=utf-8");
    }

    /// <summary>
    /// Looks for the name anywhere in each header value, ignoring case, so "br, GZip" counts.
    /// </summary>
    private static bool AcceptsGzip(HttpRequest request)
    {
        foreach (var value in request.Headers.AcceptEncoding)
            if (value != null && value.Contains("gzip", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
