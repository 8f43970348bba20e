using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Platform;

/// <summary>The two web addresses the game links to, from content/links.json, and the opener that shows them.</summary>
public static class WebLinks
{
    public static string StorePage { get; set; } = "";
    public static string PrivacyPolicy { get; set; } = "";

    /// <summary>Null where the host has no browser (headless runs); opening then only warns.</summary>
    public static IWebOpener? Opener { get; set; }

    /// <summary>Reads the addresses; without the file the links only warn when pressed.</summary>
    public static void Load(string path)
    {
        if (!File.Exists(path)) return;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new ContentException(path, $"line {e.LineNumber + 1}", e.Message); }
        catch (IOException e) { throw new ContentException(path, "file", e.Message); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(path, "top level", "expected an object with \"storePage\" and \"privacyPolicy\"");
            StorePage = Address(path, doc.RootElement, "storePage");
            PrivacyPolicy = Address(path, doc.RootElement, "privacyPolicy");
        }
    }

    static string Address(string path, JsonElement root, string field)
    {
        if (!root.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String)
            throw new ContentException(path, field, "expected a web address as text");
        var text = v.GetString()!;
        // Only web pages: anything else handed to the system's opener could start a program.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ContentException(path, field, $"\"{text}\" is not an http or https address");
        return uri.AbsoluteUri;
    }

    /// <summary>Shows the page; when that cannot be done, one warning says so and the game goes on.</summary>
    public static void Open(string url)
    {
        if (url.Length == 0) { Log.Warn("no web address is configured for this link"); return; }
        if (Opener == null) { Log.Warn($"cannot open {url}: no browser opener in this run"); return; }
        try { Opener.Open(url); }
        catch (Exception e) { Log.Warn($"cannot open {url}: {e.Message}"); }
    }

    public static void Reset()
    {
        StorePage = "";
        PrivacyPolicy = "";
        Opener = null;
    }
}
