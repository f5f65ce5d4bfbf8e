using System.Net.Mail;

namespace Tessaly.Engine.Platform;

/// <summary>
/// The one check for addresses the game opens: the settings use it at start, <see cref="Application.OpenUrl"/>
/// at the click, so an address accepted at start is never refused later. Each check gives the reason
/// an address is refused, or null.
/// </summary>
public static class AddressCheck
{
    public const int MaxLength = 2048;

    /// <summary>Why <paramref name="address"/> is no http or https address the desktop may open; null when it is one.</summary>
    public static string? WebAddressProblem(string? address)
    {
        if (CommonProblem(address) is { } problem)
            return problem;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return "it is not an absolute address";
        if (uri.Scheme is not ("http" or "https"))
            return $"its scheme is '{uri.Scheme}', not http or https";
        if (string.IsNullOrEmpty(uri.Host))
            return "it names no host";
        return null;
    }

    /// <summary>
    /// Why <paramref name="address"/> is no plain e-mail address ("name@host", nothing more); null when
    /// it is one. A question mark, comma or the like would let it add recipients or headers to the
    /// message the mail program opens.
    /// </summary>
    public static string? EmailProblem(string? address)
    {
        if (CommonProblem(address) is { } problem)
            return problem;
        foreach (var ch in address!)
        {
            if (ch is '?' or '&' or '#' or ',' or ';' or '%' or '/' or '<' or '>' or '"' or '(' or ')' or ':' or '\\')
                return $"it holds '{ch}', which a plain e-mail address does not";
        }
        if (!MailAddress.TryCreate(address, out var mail) || !string.Equals(mail.Address, address, StringComparison.Ordinal))
            return "it is not an e-mail address of the form name@host";
        return null;
    }

    /// <summary>
    /// Why an address the game is about to open is refused: an http(s) address, or "mailto:" and a plain
    /// e-mail address, optionally followed by an escaped subject and body (<see cref="MailQueryProblem"/>).
    /// </summary>
    public static string? OpenProblem(string? url)
    {
        const string mailto = "mailto:";
        if (url is not null && url.StartsWith(mailto, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[mailto.Length..];
            var query = rest.IndexOf('?', StringComparison.Ordinal);
            if (query < 0)
                return EmailProblem(rest);
            if (CommonProblem(url) is { } problem)
                return problem;
            if (query > 0 && EmailProblem(rest[..query]) is { } recipient)
                return recipient;
            return MailQueryProblem(rest[(query + 1)..]);
        }
        return WebAddressProblem(url);
    }

    /// <summary>
    /// Why the part of a mailto address after "?" is refused: only "subject" and "body", each at most once,
    /// with values escaped (letters, digits, "-._~" and %XX alone), so no text can add recipients or headers.
    /// </summary>
    public static string? MailQueryProblem(string query)
    {
        ArgumentNullException.ThrowIfNull(query);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&'))
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            var key = equals < 0 ? pair : pair[..equals];
            if (key is not ("subject" or "body"))
                return $"its mail field '{key}' is not subject or body";
            if (!seen.Add(key))
                return $"it gives the mail field '{key}' twice";
            var value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            for (var i = 0; i < value.Length; i++)
            {
                var ch = value[i];
                if (ch == '%' && i + 2 < value.Length && Uri.IsHexDigit(value[i + 1]) && Uri.IsHexDigit(value[i + 2]))
                {
                    i += 2;
                    continue;
                }
                if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.' or '_' or '~'))
                    return $"its mail field '{key}' holds '{ch}' unescaped";
            }
        }
        return null;
    }

    private static string? CommonProblem(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return "it is empty";
        if (address.Length > MaxLength)
            return $"it is longer than {MaxLength} characters";
        foreach (var ch in address)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch))
                return "it holds a space or a control character";
        }
        return null;
    }
}
