namespace Backdrop.Platform.Net;

/// <summary>A request as a <see cref="LoopbackServer"/> received it: the raw target, its decoded query and its headers.</summary>
public sealed class LoopbackRequest
{
    internal LoopbackRequest(string method, string target, IReadOnlyDictionary<string, string> headers)
    {
        Method = method;
        Target = target;
        Headers = headers;
        var question = target.IndexOf('?');
        Path = Uri.UnescapeDataString(question < 0 ? target : target[..question]);
        RawQuery = question < 0 ? "" : target[(question + 1)..];
        Query = ParseQuery(RawQuery);
    }

    public string Method { get; }

    /// <summary>The path and query exactly as they came on the request line.</summary>
    public string Target { get; }
    public string Path { get; }
    public string RawQuery { get; }

    /// <summary>Every query parameter in order, names and values percent-decoded ("+" is a space).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Query { get; }

    /// <summary>Header names matched without regard to case; a repeated header keeps its last value.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public string? QueryValue(string name) => Query.FirstOrDefault(pair => pair.Key == name).Value;

    public string? Header(string name) => Headers.GetValueOrDefault(name);

    static List<KeyValuePair<string, string>> ParseQuery(string query)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var part in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=');
            var name = equals < 0 ? part : part[..equals];
            var value = equals < 0 ? "" : part[(equals + 1)..];
            pairs.Add(new(Decode(name), Decode(value)));
        }
        return pairs;
    }

    static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));

    public override string ToString() => $"{Method} {Target}";
}
