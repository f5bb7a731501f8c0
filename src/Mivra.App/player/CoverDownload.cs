using Mivra.Api;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>Fetches a cover picture over HTTP and decodes it off the main thread.</summary>
public static class CoverDownload
{
    /// <summary>Covers are small JPEG/PNG files; anything larger is refused rather than decoded.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    /// <summary>Completes with the decoded texture; faults with the network or decoding error.</summary>
    public static Task<Texture> FetchAsync(string url) => Task.Run(async () =>
    {
        using var response = await SharedHttp.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > MaxBytes) throw new IOException("the picture is too large");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var bytes = new MemoryStream();
        var block = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(block).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw new IOException("the picture is too large");
            bytes.Write(block, 0, n);
        }
        return Texture.Decode(bytes.GetBuffer().AsSpan(0, (int)bytes.Length))
               ?? throw new InvalidDataException("the answer is not a PNG or JPEG picture");
    });
}
