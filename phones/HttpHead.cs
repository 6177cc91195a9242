using System.Text;

namespace Quibbix.Phones;

/// <summary>
/// One HTTP/1.x request's line and headers, read strictly: anything a browser would not send is refused
/// with the status that says why, rather than guessed at.
/// </summary>
internal sealed class HttpHead
{
    public const int MaxLine = 8 * 1024;
    public const int MaxHeaders = 16 * 1024;
    public const int MaxHeaderCount = 100;

    private readonly List<KeyValuePair<string, string>> headers;

    private HttpHead(string method, string path, string query, string version, List<KeyValuePair<string, string>> headers)
    {
        Method = method;
        Path = path;
        Query = query;
        Version = version;
        this.headers = headers;
    }

    public string Method { get; }

    /// <summary>The target up to its query, as sent: nothing is decoded, so nothing sent can name more than it shows.</summary>
    public string Path { get; }

    /// <summary>The target after its '?', without it; empty when there is none.</summary>
    public string Query { get; }

    public string Version { get; }

    /// <summary>Every value of the header <paramref name="name"/> joined by commas, as one header would list them; empty when there is none.</summary>
    public string Header(string name) => string.Join(',', Values(name));

    public IEnumerable<string> Values(string name) =>
        headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value);

    /// <summary>The first value of the query's <paramref name="name"/>, decoded; empty when there is none.</summary>
    public string QueryValue(string name)
    {
        foreach (var pair in Query.Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? pair : pair[..equals];
            if (key == name)
            {
                var value = equals < 0 ? "" : pair[(equals + 1)..];
                try
                {
                    return Uri.UnescapeDataString(value.Replace('+', ' '));
                }
                catch (UriFormatException)
                {
                    return "";
                }
            }
        }
        return "";
    }

    /// <summary>
    /// Where the head ends in <paramref name="bytes"/> (just after its empty line), 0 while it may still come,
    /// or the status that refuses it: 400 for a bare line feed, 414 for a request line over <see cref="MaxLine"/>,
    /// 431 for headers over <see cref="MaxHeaders"/>.
    /// </summary>
    public static (int End, int Status) Find(ReadOnlySpan<byte> bytes)
    {
        // A line ended by a bare line feed would never end the head: refuse it now rather than wait.
        var seen = 0;
        while (bytes[seen..].IndexOf((byte)'\n') is var at and >= 0)
        {
            var lf = seen + at;
            if (lf == 0 || bytes[lf - 1] != '\r')
            {
                return (0, 400);
            }
            seen = lf + 1;
        }
        var line = bytes.IndexOf("\r\n"u8);
        if (line < 0)
        {
            return (0, bytes.Length > MaxLine ? 414 : 0);
        }
        if (line > MaxLine)
        {
            return (0, 414);
        }
        if (bytes[(line + 2)..].StartsWith("\r\n"u8))
        {
            return (line + 4, 0);
        }
        var end = bytes[line..].IndexOf("\r\n\r\n"u8);
        if (end < 0)
        {
            return (0, bytes.Length - line > MaxHeaders ? 431 : 0);
        }
        return end > MaxHeaders ? (0, 431) : (line + end + 4, 0);
    }

    /// <summary>Reads a whole head as <see cref="Find"/> bounded it; the status that refuses it when it is not one.</summary>
    public static (HttpHead? Head, int Status) Parse(ReadOnlySpan<byte> head)
    {
        if (ContainsBadControl(head))
        {
            return (null, 400);
        }
        var text = Encoding.ASCII.GetString(head);
        var lines = text[..^4].Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !IsToken(parts[0]) || !parts[1].StartsWith('/'))
        {
            return (null, 400);
        }
        if (parts[2] is not ("HTTP/1.1" or "HTTP/1.0"))
        {
            return (null, parts[2].StartsWith("HTTP/", StringComparison.Ordinal) ? 505 : 400);
        }
        if (lines.Length - 1 > MaxHeaderCount)
        {
            return (null, 431);
        }
        var headers = new List<KeyValuePair<string, string>>(lines.Length - 1);
        foreach (var line in lines.AsSpan(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // A name must be a token right up to its colon; a line folded onto the one before is refused, as is any space before the colon.
            if (colon <= 0 || !IsToken(line[..colon]))
            {
                return (null, 400);
            }
            headers.Add(new(line[..colon], line[(colon + 1)..].Trim(' ', '\t')));
        }
        var target = parts[1];
        var question = target.IndexOf('?', StringComparison.Ordinal);
        var request = new HttpHead(
            parts[0],
            question < 0 ? target : target[..question],
            question < 0 ? "" : target[(question + 1)..],
            parts[2],
            headers);
        var hosts = request.Values("Host").Count();
        if (hosts > 1 || (hosts == 0 && request.Version == "HTTP/1.1"))
        {
            return (null, 400);
        }
        var lengths = request.Values("Content-Length").ToList();
        if (lengths.Count > 1 || (lengths is [var length] && (length.Length is 0 or > 18 || !length.All(char.IsAsciiDigit))))
        {
            return (null, 400);
        }
        if (lengths.Count > 0 && request.Values("Transfer-Encoding").Any())
        {
            return (null, 400);
        }
        return (request, 0);
    }

    /// <summary>Control bytes but the line ends and tabs, and anything past ASCII: none belongs in a head a browser sends.</summary>
    private static bool ContainsBadControl(ReadOnlySpan<byte> head)
    {
        for (var i = 0; i < head.Length; i++)
        {
            var b = head[i];
            if (b == '\r')
            {
                if (i + 1 >= head.Length || head[i + 1] != '\n')
                {
                    return true;
                }
                i++;
            }
            else if (b == '\n' || (b < 0x20 && b != '\t') || b >= 0x7F)
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsToken(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c, StringComparison.Ordinal));
}
