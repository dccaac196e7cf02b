/*
 * Fetches a URI over HTTP and returns the body as text or bytes, with the status, error, entity
 * tag and expiry a caller needs to run its own cache. The download methods go through FetchAsync,
 * which sends the caller's tag, and build their response from its result. Nothing is kept between
 * calls, so a caller revalidates by passing back the CacheTag of an earlier response.
 */
using System.Globalization;
using Riffmarch.Engine.Net;

namespace Velmora.Core;

/// <summary>A plain fetch of text or bytes with entity-tag revalidation.</summary>
public static class FileDownloader
{
    public const string CacheRequestHeader = "If-None-Match";
    public const string CacheResponseHeader = "ETag";
    public const string ExpirationDateResponseHeader = "Expires";

    public class Response
    {
        public long ResponseCode { get; init; }
        public string Error { get; init; } = "";
        public string? CacheTag { get; init; }
        public DateTime? Expiration { get; init; }
        /// <summary>
        /// Rests on the error text alone; ResponseCode is not looked at here.
        /// </summary>
        public bool IsError => Error.Length > 0;
        public bool HasExpiration => Expiration is not null;
    }

    public sealed class TextResponse : Response
    {
        public string? Text { get; init; }
    }

    public sealed class BytesResponse : Response
    {
        public byte[]? Bytes { get; init; }
    }

    public static async Task<TextResponse> DownloadTextAsync(string uri, string? cacheTag = null, CancellationToken cancellationToken = default)
    {
        var r = await FetchAsync(uri, cacheTag, cancellationToken);
        // Text is null when the fetch failed, while status, tag and expiry are still passed on.
        return new TextResponse { ResponseCode = r.Status, Error = r.Error, CacheTag = r.Headers[CacheResponseHeader], Expiration = Expires(r), Text = r.IsError ? null : r.Text };
    }

    public static Task<TextResponse> DownloadTextAsync(Uri uri, string? cacheTag = null, CancellationToken cancellationToken = default) =>
        DownloadTextAsync(uri.ToString(), cacheTag, cancellationToken);

    public static async Task<BytesResponse> DownloadBytesAsync(string uri, string? cacheTag = null, CancellationToken cancellationToken = default)
    {
        var r = await FetchAsync(uri, cacheTag, cancellationToken);
        return new BytesResponse { ResponseCode = r.Status, Error = r.Error, CacheTag = r.Headers[CacheResponseHeader], Expiration = Expires(r), Bytes = r.IsError ? null : r.Bytes };
    }

    public static Task<BytesResponse> DownloadBytesAsync(Uri uri, string? cacheTag = null, CancellationToken cancellationToken = default) =>
        DownloadBytesAsync(uri.ToString(), cacheTag, cancellationToken);

    private static Task<HttpResult> FetchAsync(string uri, string? cacheTag, CancellationToken cancellationToken)
    {
        // With a null or empty tag no conditional header is sent, so the request is a plain GET.
        var headers = string.IsNullOrEmpty(cacheTag) ? null : new[] { new KeyValuePair<string, string>(CacheRequestHeader, cacheTag) };
        return HttpService.Default.GetAsync(uri, headers, cancellationToken);
    }

    /// <summary>
    /// Reads the date as UTC whatever the machine's zone or culture: 10:00:00 GMT stays 10:00 with
    /// kind Utc. A missing or unparsable header gives null, which makes HasExpiration false.
    /// </summary>
    private static DateTime? Expires(HttpResult r) =>
        r.Headers[ExpirationDateResponseHeader] is { } text
        && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d
            : null;
}
