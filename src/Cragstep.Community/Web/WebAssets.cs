using System.Security.Cryptography;
using System.Text;
using Microsoft.Net.Http.Headers;

namespace Cragstep.Community.Web;

/// <summary>
/// The pages' own files: the style sheet, the icon and the game's font, read once from the game's content and the
/// service's, each under an address named by its content hash so browsers keep it for good.
/// </summary>
public sealed class WebAssets
{
    private const string FontRegular = "Fonts/DejaVuSans.ttf";
    private const string FontBold = "Fonts/DejaVuSans-Bold.ttf";

    private readonly Dictionary<string, Asset> _byPath = new(StringComparer.Ordinal);

    public WebAssets()
    {
        Kiln.Resources.Register(typeof(Cragstep.Edition.Sharing.LevelPackage).Assembly);
        string regular = Add("font.ttf", "font/ttf", GameContent(FontRegular));
        string bold = Add("font-bold.ttf", "font/ttf", GameContent(FontBold));
        Icon = Add("icon.svg", "image/svg+xml", OwnContent("Web/icon.svg"));
        NoPreview = _byPath[Add("no-preview.svg", "image/svg+xml", OwnContent("Web/no-preview.svg"))];
        string css = Encoding.UTF8.GetString(OwnContent("Web/site.css")).Replace("{font}", regular, StringComparison.Ordinal).Replace("{font-bold}", bold, StringComparison.Ordinal);
        Stylesheet = Add("site.css", "text/css; charset=utf-8", Encoding.UTF8.GetBytes(css));
    }

    public string Stylesheet { get; }

    public string Icon { get; }

    /// <summary>What stands in for the preview of a level shared without one.</summary>
    public Asset NoPreview { get; }

    public sealed record Asset(byte[] Bytes, string ContentType, EntityTagHeaderValue Tag);

    public Asset? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>A strong tag of the content's SHA-256, the same for the same bytes on every server.</summary>
    public static EntityTagHeaderValue TagOf(byte[] bytes) => new($"\"{Convert.ToHexStringLower(SHA256.HashData(bytes))[..32]}\"");

    private string Add(string name, string contentType, byte[] bytes)
    {
        var tag = TagOf(bytes);
        string path = $"/assets/{tag.Tag.ToString().Trim('"')[..16]}/{name}";
        _byPath[path] = new Asset(bytes, contentType, tag);
        return path;
    }

    private static byte[] GameContent(string name) =>
        Kiln.Resources.LoadBytes(name) ?? throw new InvalidOperationException($"The game's content has no '{name}'; the pages need it.");

    private static byte[] OwnContent(string name)
    {
        using var stream = typeof(WebAssets).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The service was built without '{name}'.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return memory.ToArray();
    }
}
