using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Quibbix.Phones;

/// <summary>
/// The one page phones load, and the policy that lets it run its own script and styles and reach its own
/// server, and nothing else: the inline blocks are allowed by their hashes, not by allowing every inline block.
/// </summary>
internal sealed class PhonePage
{
    private PhonePage(byte[] html, string scriptHash, string styleHash)
    {
        Html = html;
        ScriptHash = scriptHash;
        StyleHash = styleHash;
    }

    public static PhonePage Instance { get; } = Load();

    public byte[] Html { get; }

    public string ScriptHash { get; }

    public string StyleHash { get; }

    /// <summary>The policy for a server reached at <paramref name="authority"/>.</summary>
    public string Policy(string authority) =>
        $"default-src 'none'; script-src '{ScriptHash}'; style-src '{StyleHash}'; connect-src ws://{authority}; img-src data:; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    private static PhonePage Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("page.html")
            ?? throw new InvalidOperationException("The phones' page is missing from the build.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        var html = memory.ToArray();
        var text = Encoding.UTF8.GetString(html);
        return new PhonePage(html, Hash(text, "script"), Hash(text, "style"));
    }

    /// <summary>The hash of the first block of <paramref name="tag"/>; a plain search, so the game carries no regular expression engine for it.</summary>
    private static string Hash(string page, string tag)
    {
        var open = $"<{tag}>";
        var start = page.IndexOf(open, StringComparison.Ordinal);
        var end = start < 0 ? -1 : page.IndexOf($"</{tag}>", start + open.Length, StringComparison.Ordinal);
        if (end < 0)
        {
            throw new InvalidOperationException("The phones' page needs one script and one style block.");
        }
        var block = page[(start + open.Length)..end];
        return "sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(block)));
    }
}
