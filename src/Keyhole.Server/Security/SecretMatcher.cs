using System.Security.Cryptography;
using System.Text;

namespace Keyhole.Server.Security;

/// <summary>Checks a presented secret against the configured one in constant time, length included.</summary>
public sealed class SecretMatcher
{
    private readonly byte[] _expectedHash;

    public SecretMatcher(string expected) => _expectedHash = Hash(expected);

    public bool Matches(string? presented)
    {
        // Hashing first makes the comparison independent of where, or whether, the lengths differ.
        var presentedHash = Hash(presented ?? "");
        return CryptographicOperations.FixedTimeEquals(presentedHash, _expectedHash) && presented is not null;
    }

    private static byte[] Hash(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));
}

/// <summary>A user name and password pair checked against a basic-authentication header.</summary>
public sealed class BasicCredentialCheck
{
    private readonly SecretMatcher _user;
    private readonly SecretMatcher _password;

    public BasicCredentialCheck(CredentialSettings settings)
    {
        _user = new SecretMatcher(settings.User);
        _password = new SecretMatcher(settings.Password);
    }

    public bool Accepts(string? authorizationHeader)
    {
        if (!TryParse(authorizationHeader, out var user, out var password)) return false;
        // Both halves are always compared so that timing does not say which one was wrong.
        var userOk = _user.Matches(user);
        var passwordOk = _password.Matches(password);
        return userOk & passwordOk;
    }

    /// <summary>Reads "Basic " + Base64 of the ISO-8859-1 bytes of user + ":" + password.</summary>
    public static bool TryParse(string? header, out string user, out string password)
    {
        user = password = "";
        if (header is null) return false;
        header = header.Trim();
        const string scheme = "Basic ";
        if (header.Length <= scheme.Length || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        var encoded = header[scheme.Length..].Trim();
        if (encoded.Length > 1024) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(encoded); }
        catch (FormatException) { return false; }
        var text = Encoding.Latin1.GetString(bytes);
        var colon = text.IndexOf(':');
        if (colon < 0) return false;
        user = text[..colon];
        password = text[(colon + 1)..];
        return true;
    }

    public static string BuildHeader(string user, string password) =>
        "Basic " + Convert.ToBase64String(Encoding.Latin1.GetBytes(user + ":" + password));
}
