/*
 * Builds an HTML report page piece by piece and saves it in one go. Each adding method appends
 * finished markup to a shared buffer and returns the page, so calls can be chained and their order
 * is the order on the page. Write then wraps the buffer in the head, inline styles and main title.
 */
using System.Net;
using System.Text;

namespace Report;

/// <summary>A self-contained HTML page (styles inline, pictures as files beside it). Every text is escaped.</summary>
public sealed class HtmlPage
{
    /// <summary>
    /// Holds markup whose text is already escaped; Write copies it as it is, so new methods must
    /// escape their text before appending.
    /// </summary>
    private readonly StringBuilder body = new();
    private readonly string title;

    public HtmlPage(string title) => this.title = title;

    public static string Escape(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// Level 2 is the default because Write puts the title in the h1.
    /// </summary>
    public HtmlPage Heading(string text, int level = 2)
    {
        body.Append($"<h{level}>{Escape(text)}</h{level}>\n");
        return this;
    }

    public HtmlPage Paragraph(string text, string? cssClass = null)
    {
        body.Append(cssClass is null ? "<p>" : $"<p class=\"{cssClass}\">").Append(Escape(text)).Append("</p>\n");
        return this;
    }

    public HtmlPage Image(string file, string alt)
    {
        // Escaping for a URL also encodes slashes, so the picture must be a bare file name beside
        // the page: "my plot.png" becomes "my%20plot.png".
        body.Append($"<img src=\"{Escape(Uri.EscapeDataString(file))}\" alt=\"{Escape(alt)}\" width=\"{Charts.Width}\">\n");
        return this;
    }

    public HtmlPage Table(ResultTable table, string? summary = null)
    {
        // With a summary the table starts folded; the same test after the rows closes the element.
        if (summary is not null) body.Append($"<details><summary>{Escape(summary)}</summary>\n");
        body.Append("<table>\n<tr>");
        foreach (var c in table.Columns) body.Append("<th>").Append(Escape(c)).Append("</th>");
        body.Append("</tr>\n");
        foreach (var row in table.Rows)
        {
            body.Append("<tr>");
            // Only doubles get class n, which Style aligns right; null becomes an empty text cell.
            foreach (var v in row)
                body.Append(v is double ? "<td class=\"n\">" : "<td>").Append(Escape(ResultTable.Format(v))).Append("</td>");
            body.Append("</tr>\n");
        }
        body.Append("</table>\n");
        if (summary is not null) body.Append("</details>\n");
        return this;
    }

    public HtmlPage Code(string text, string summary)
    {
        body.Append($"<details><summary>{Escape(summary)}</summary><pre>{Escape(text)}</pre></details>\n");
        return this;
    }

    /// <summary>
    /// Leaves the buffer untouched and replaces an existing file; the encoding without a byte order
    /// mark matches the declared charset.
    /// </summary>
    public void Write(string path)
    {
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
        page.Append($"<title>{Escape(title)}</title>\n<style>\n{Style}</style>\n</head>\n<body>\n");
        page.Append($"<h1>{Escape(title)}</h1>\n").Append(body).Append("</body>\n</html>\n");
        File.WriteAllText(path, page.ToString(), new UTF8Encoding(false));
    }

    /// <summary>
    /// The blank last line ends the text with a newline, which puts the closing style tag on its
    /// own line.
    /// </summary>
    private const string Style = """
        body { font-family: sans-serif; margin: 2em auto; max-width: 1000px; color: #222; }
        h2 { margin-top: 2em; border-bottom: 1px solid #ccc; }
        table { border-collapse: collapse; margin: 0.5em 0; font-size: 0.9em; }
        th, td { border: 1px solid #ccc; padding: 2px 8px; }
        th { background: #f3f3f3; }
        td.n { text-align: right; font-variant-numeric: tabular-nums; }
        p.warn { background: #fff3cd; border: 1px solid #e0c060; padding: 0.5em; }
        pre { background: #f6f6f6; padding: 0.5em; overflow-x: auto; }
        img { max-width: 100%; height: auto; }

        """;
}
