/*
 * Builds the log report page as one string from a filter and rows that were already fetched.
 * Render appends the head, the filter form, the count and the table in document order, using Input
 * for the text boxes and Escape for stored or typed text. LogIntake.Page sends the result under a
 * content policy that permits inline styles but no scripts, so markup added here has to live
 * within that.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Quibbet.Server.Storage;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Api;

/// <summary>The plain HTML page of recent log reports, with its filter form. Every stored text is HTML-escaped.</summary>
public static class LogPage
{
    /// <summary>The names of the log types, by number.</summary>
    public static readonly string[] TypeNames = ["error", "assertion", "warning", "log", "exception"];

    /// <summary>
    /// The form submits by GET to the page's own route. Its field names device, session, type and
    /// text are the query keys LogIntake.Page reads, so rename them in both places. Rows appear in
    /// the order given.
    /// </summary>
    public static string Render(LogFilter filter, IReadOnlyList<LogReportRow> rows)
    {
        // A starting capacity, not a limit: 100 rows reserve 55296 characters, and the builder
        // grows if long stack traces need more.
        var html = new StringBuilder(4096 + (rows.Count * 512));
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Quibbet log reports</title>")
            .Append("<style>body{font-family:sans-serif;margin:1em}table{border-collapse:collapse;width:100%}")
            .Append("td,th{border:1px solid #ccc;padding:2px 6px;vertical-align:top;text-align:left}")
            .Append("pre{margin:0;white-space:pre-wrap;font-size:85%}.t0,.t4{background:#fde}.t2{background:#ffd}</style></head><body>\n")
            .Append("<h1>Log reports</h1>\n<form method=\"get\" action=\"").Append(WireRoutes.LogPage).Append("\">");
        Input(html, "device", "Device", filter.device);
        Input(html, "session", "Session", filter.session);
        html.Append("<label>Type <select name=\"type\"><option value=\"\">any</option>");
        // The option value is the array index, so TypeNames must keep the order of the type
        // numbers. A null filter.type equals no index, which leaves "any" chosen.
        for (int i = 0; i < TypeNames.Length; i++)
        {
            html.Append("<option value=\"").Append(i).Append('"').Append(filter.type == i ? " selected" : "").Append('>')
                .Append(TypeNames[i]).Append("</option>");
        }

        html.Append("</select></label> ");
        Input(html, "text", "Text", filter.text);
        html.Append("<button type=\"submit\">Filter</button></form>\n")
            .Append("<p id=\"count\">").Append(rows.Count).Append(rows.Count == 1 ? " report" : " reports").Append("</p>\n")
            .Append("<table id=\"reports\"><thead><tr><th>received (UTC)</th><th>type</th><th>device</th><th>session</th>")
            .Append("<th>platform</th><th>version</th><th>model</th><th>message</th></tr></thead><tbody>\n");
        foreach (var row in rows)
        {
            // The type number also forms the CSS class, so type 4 gives "t4" and its colour. A
            // number outside 0 to 4 has no name and is printed as it is.
            html.Append("<tr class=\"report t").Append(row.type).Append("\"><td>")
                .Append(DateTimeOffset.FromUnixTimeMilliseconds(row.receivedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                .Append("</td><td class=\"type\">").Append(row.type is >= 0 and < 5 ? TypeNames[row.type] : row.type.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"device\">").Append(Escape(row.device))
                .Append("</td><td class=\"session\">").Append(Escape(row.session))
                .Append("</td><td>").Append(row.platform)
                .Append("</td><td>").Append(Escape(row.version))
                .Append("</td><td>").Append(Escape(row.model))
                .Append("</td><td><pre class=\"message\">").Append(Escape(row.message))
                .Append("</pre><details><summary>stack trace</summary><pre>").Append(Escape(row.stack))
                .Append("</pre></details></td></tr>\n");
        }

        html.Append("</tbody></table></body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Name and label are written unescaped and must be fixed text; value is escaped, and null
    /// gives a blank box.
    /// </summary>
    private static void Input(StringBuilder html, string name, string label, string? value) =>
        html.Append("<label>").Append(label).Append(" <input name=\"").Append(name).Append("\" value=\"")
            .Append(Escape(value ?? "")).Append("\"></label> ");

    /// <summary>
    /// HtmlEncode also encodes double quotes, so the result fits both element text and the quoted
    /// value attribute in Input.
    /// </summary>
    private static string Escape(string text) => WebUtility.HtmlEncode(text);
}
