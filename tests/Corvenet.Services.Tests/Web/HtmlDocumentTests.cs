/*
 * Checks the text an HtmlDocument renders and the helpers around it by comparing strings rather
 * than walking a tree. The page tests build a document in memory and call ToString, so attribute
 * order, spacing and escaping are all part of what is held fixed. AddClass runs on an element of a
 * plain XmlDocument, so it may not rely on anything HtmlDocument adds. The frame test hashes
 * embedded resources through Sri and compares the digests with the constants PageFrame writes into
 * its tags.
 */
using System.Xml;
using Corvenet.Services.Web.Html;

namespace Corvenet.Services.Tests.Web;

public class HtmlDocumentTests
{
    [Fact]
    public void A_new_document_is_an_empty_page_with_its_default_title()
    {
        Assert.Equal(
            "<!doctype html><html lang=\"en\"><head><title>New html document</title></head><body></body></html>",
            new HtmlDocument().ToString());
    }

    [Fact]
    public void The_head_lists_metas_then_links_then_the_title_and_scripts_close_the_body_whatever_the_order_added()
    {
        var document = new HtmlDocument();
        // Added first, yet expected after the div that is appended later: the place in the page
        // follows from the kind of element, not from the order of the calls.
        document.Scripts.Add(new HtmlScriptElement { Src = "/a.js", Integrity = "sha384-x", Crossorigin = "anonymous" });
        document.Links.Add(new HtmlLinkElement { Href = "/a.css", Rel = "stylesheet" });
        document.Body.AppendChild(document.CreateElement("div", true));
        document.Title = "T";
        document.AddMeta(("charset", "utf-8"));
        // The initializer runs top to bottom, so media is set before Href and is expected before
        // href in the output: attributes come out in the order they were set.
        document.Links.Add(new HtmlLinkElement { Attributes = { ["media"] = "print" }, Href = "/p.css", Rel = "stylesheet" });
        document.AddMeta(("name", "viewport"), ("content", "width=device-width"));

        Assert.Equal(
            "<!doctype html><html lang=\"en\"><head>" +
            "<meta charset=\"utf-8\" /><meta name=\"viewport\" content=\"width=device-width\" />" +
            "<link href=\"/a.css\" rel=\"stylesheet\" /><link media=\"print\" href=\"/p.css\" rel=\"stylesheet\" />" +
            "<title>T</title></head><body><div></div>" +
            "<script src=\"/a.js\" integrity=\"sha384-x\" crossorigin=\"anonymous\"></script></body></html>",
            document.ToString());
    }

    [Fact]
    public void Text_and_attribute_values_are_escaped_never_taken_as_markup()
    {
        var document = new HtmlDocument { Title = "</title><script>alert(1)</script>" };
        // The same characters are escaped by position: a quote stays a plain quote in the cell's
        // text but becomes &quot; inside the title attribute, where it would end the value.
        var cell = document.Body.Add(document, "td", text: "a < b & <img src=x onerror=\"y\">");
        cell.SetAttribute("title", "\"><img src=x>");

        var text = document.ToString();

        Assert.Contains("<title>&lt;/title&gt;&lt;script&gt;alert(1)&lt;/script&gt;</title>", text);
        Assert.Contains("<td title=\"&quot;&gt;&lt;img src=x&gt;\">a &lt; b &amp; &lt;img src=x onerror=\"y\"&gt;</td>", text);
        Assert.DoesNotContain("<img", text);
        Assert.DoesNotContain("<script>", text);
    }

    [Fact]
    public void Characters_a_page_cannot_hold_are_replaced_instead_of_failing_the_page()
    {
        var document = new HtmlDocument();
        // NUL, U+0001 and the lone surrogate U+D800 each become U+FFFD, while the complete pair
        // d83d de00 is kept. The carriage return is written as a reference because an XML parser
        // would otherwise fold it into the line feed.
        document.Body.Add(document, "td", text: "a\0b\u0001c\ud800d \ud83d\ude00 e\r\nf");
        // Line feed and tab become references only here, in an attribute, where a parser would
        // turn the raw characters into spaces.
        document.Body.LastChild!.Attributes!.Append(document.CreateAttribute("title")).Value = "x\ny\tz";

        Assert.Contains("<td title=\"x&#xA;y&#x9;z\">a\uFFFDb\uFFFDc\uFFFDd \ud83d\ude00 e&#xD;\nf</td>", document.ToString());
    }

    [Theory]
    [InlineData(null, "container  h-100", "container h-100")]
    [InlineData("container h-100", "h-100 mt-2", "container h-100 mt-2")]
    [InlineData("a b", "b c", "a b c")]
    [InlineData("  a   b ", " ", "a b")]
    [InlineData(null, "", "")]
    [InlineData(null, "row h-100", "row h-100")]
    [InlineData(null, "a \u00a0b", "a b")]
    [InlineData(null, "a\tb ", "a\tb")]
    public void AddClass_merges_class_names_without_repeats(string? existing, string added, string expected)
    {
        // Names are split at spaces, so "a b" plus "b c" gives a, b, c with the second b dropped.
        // A tab inside a name stays, but a no-break space at the start of a name goes.
        var document = new XmlDocument();
        var element = document.CreateElement("div");
        if (existing != null)
            element.SetAttribute("class", existing);

        element.AddClass(added);

        Assert.Equal(expected, element.GetAttribute("class"));
    }

    [Fact]
    public void The_frame_loads_the_served_stylesheet_and_script_whose_integrity_values_match_the_shipped_bytes()
    {
        var text = PageFrame.Create("Frame").ToString();

        Assert.StartsWith("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\" /><meta name=\"viewport\"", text);
        Assert.Contains($"<link href=\"{PageFrame.StylesheetPath}\" rel=\"stylesheet\" integrity=\"{PageFrame.StylesheetIntegrity}\" crossorigin=\"anonymous\" />", text);
        Assert.EndsWith($"<script src=\"{PageFrame.ScriptPath}\" integrity=\"{PageFrame.ScriptIntegrity}\" crossorigin=\"anonymous\"></script></body></html>", text);
        Assert.Equal(PageFrame.StylesheetIntegrity, Sri("Corvenet.Web.bootstrap.min.css"));
        Assert.Equal(PageFrame.ScriptIntegrity, Sri("Corvenet.Web.bootstrap.bundle.min.js"));
    }

    private static string Sri(string resource)
    {
        // A resource that is not embedded gives null, and HashData then throws, so a renamed file
        // fails the test too. Browsers refuse a file whose digest differs from its integrity
        // value, so changing the bytes means changing the constant.
        using var stream = typeof(PageFrame).Assembly.GetManifestResourceStream(resource)!;
        return "sha384-" + Convert.ToBase64String(System.Security.Cryptography.SHA384.HashData(stream));
    }
}
