/*
 * Serves the phone's page as one self-contained HTML answer. Write takes the body and its content
 * policy from a shared lazy value; Build makes both from three embedded resources on first use,
 * and later requests reuse the same bytes.
 */
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace CouchClash.Desktop.Phones;

/// <summary>
/// The phone's page: one HTML answer made at start-up from the embedded page, style and script, with a
/// content policy that allows exactly those two blocks and a connection back to this address.
/// </summary>
internal static class PhonePage
{
    /// <summary>
    /// Built by the first Write, once even if requests overlap. If Build throws, the exception is
    /// kept and thrown again on each later call.
    /// </summary>
    private static readonly Lazy<(byte[] Body, string Policy)> Built = new(Build);

    public static Task Write(HttpResponse res)
    {
        var (body, policy) = Built.Value;
        res.StatusCode = StatusCodes.Status200OK;
        res.ContentType = "text/html; charset=utf-8";
        var h = res.Headers;
        h.CacheControl = "no-store";
        h.ContentSecurityPolicy = policy;
        h.XContentTypeOptions = "nosniff";
        h["Referrer-Policy"] = "no-referrer";
        h.XFrameOptions = "DENY";
        res.ContentLength = body.Length;
        return res.Body.WriteAsync(body).AsTask();
    }

    private static (byte[], string) Build()
    {
        var html = Read("phone.html");
        var css = Read("phone.css");
        var js = Read("phone.js");
        var page = html.Replace("/*STYLE*/", css, StringComparison.Ordinal).Replace("/*SCRIPT*/", js, StringComparison.Ordinal);
        // The browser hashes a block's whole text, so css and js must be hashed exactly as
        // inserted; even an extra space beside a placeholder would get that block refused.
        var policy = $"default-src 'none'; style-src '{Hash(css)}'; script-src '{Hash(js)}'; connect-src 'self'; img-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";
        return (Encoding.UTF8.GetBytes(page), policy);
    }

    private static string Hash(string text) => "sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private static string Read(string name)
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream("CouchClash.Phones." + name)
            ?? throw new InvalidOperationException($"The phone page's {name} is not built into the game.");
        using var r = new StreamReader(s, Encoding.UTF8);
        return r.ReadToEnd();
    }
}
