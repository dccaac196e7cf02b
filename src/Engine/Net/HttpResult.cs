using System.Text;

namespace Riffmarch.Engine.Net;

/// <summary>Response headers by name, case-insensitive; a header sent several times reads as its values joined with ", ".</summary>
public sealed class HttpHeaders
{
    public static readonly HttpHeaders Empty = new(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    private readonly Dictionary<string, string> _values;

    internal HttpHeaders(Dictionary<string, string> values) => _values = values;

    public IReadOnlyCollection<string> Names => _values.Keys;
    public string? this[string name] => _values.TryGetValue(name, out var v) ? v : null;
    public bool TryGet(string name, out string value) => _values.TryGetValue(name, out value!);

    internal static HttpHeaders From(HttpResponseMessage response)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(values, response.Headers);
        Add(values, response.Content.Headers);
        return new HttpHeaders(values);
    }

    private static void Add(Dictionary<string, string> values, System.Net.Http.Headers.HttpHeaders headers)
    {
        foreach (var (name, list) in headers.NonValidated)
        {
            var joined = string.Join(", ", list);
            values[name] = values.TryGetValue(name, out var before) ? before + ", " + joined : joined;
        }
    }
}

/// <summary>The outcome of one request: a status and body, or status 0 and an error text. Never an exception.</summary>
public sealed class HttpResult
{
    internal HttpResult(int status, HttpHeaders headers, byte[]? body, string error)
    {
        Status = status;
        Headers = headers;
        Bytes = body ?? [];
        Error = error;
    }

    /// <summary>The HTTP status; 0 when no reply was received.</summary>
    public int Status { get; }
    public HttpHeaders Headers { get; }
    public byte[] Bytes { get; }
    /// <summary>Empty when a reply arrived (whatever its status).</summary>
    public string Error { get; }
    public bool IsError => Error.Length != 0;
    public bool IsSuccessStatus => Status is >= 200 and < 300;
    public string Text => Bytes.Length == 0 ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>No reply: status 0 and the reason.</summary>
    public static HttpResult Failure(string error) => new(0, HttpHeaders.Empty, null, error);
}
