namespace Mazelight.Platform.Http;

/// <summary>The addresses the game may request: absolute http or https URIs with a host, nothing else.</summary>
public static class HttpAddress
{
    public static bool TryParse(string? text, out Uri uri, out string error)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "no address was given";
            return false;
        }
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var parsed))
        {
            error = $"\"{text}\" is not an absolute address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            error = $"\"{text}\" is not an http or https address";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            error = $"\"{text}\" has no host";
            return false;
        }
        if (!string.IsNullOrEmpty(parsed.UserInfo))
        {
            // A password in a settings file would end up in logs and traces.
            error = $"\"{ForLog(parsed)}\" carries a user name or password; those do not belong in an address";
            return false;
        }
        uri = parsed;
        error = "";
        return true;
    }

    /// <summary>The address without user info, query or fragment, for log lines.</summary>
    public static string ForLog(Uri uri) =>
        uri.IsAbsoluteUri ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : "(relative address)";
}
