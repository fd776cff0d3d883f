namespace Keyhole.Server;

/// <summary>Settings of the "Keyhole" section; environment variables such as Keyhole__Game__Password override the file.</summary>
public sealed class ServerSettings
{
    public const string SectionName = "Keyhole";

    /// <summary>Path under which the game's scripts, bundles and images live; the game's root URL is the public URL plus this path.</summary>
    public string BasePath { get; set; } = "/keyhole/";

    /// <summary>Path of the maker's admin page.</summary>
    public string AdminPath { get; set; } = "/admin";

    /// <summary>Scheme, host and port under which the game reaches this server, used to build absolute image URLs.</summary>
    public string PublicUrl { get; set; } = "";

    /// <summary>Folder of the SQLite database, the bundles and the images; relative paths start at the working directory.</summary>
    public string DataDirectory { get; set; } = "data";

    /// <summary>Folder of content bundles and their manifests; empty means "bundles" in the data folder.</summary>
    public string BundleDirectory { get; set; } = "";

    /// <summary>Folder of promotion images; empty means "images" in the data folder.</summary>
    public string ImageDirectory { get; set; } = "";

    /// <summary>Folder of the keys that sign the admin page's form tokens; empty means "keys" in the data folder.</summary>
    public string KeysDirectory { get; set; } = "";

    public CredentialSettings Game { get; set; } = new();
    public CredentialSettings Admin { get; set; } = new();

    /// <summary>The shared code that every game request carries in its "request_code" field.</summary>
    public string RequestCode { get; set; } = "";

    public LimitSettings Limits { get; set; } = new();

    /// <summary>Addresses of reverse proxies whose forwarded-for header is believed; empty means none.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>Write lanes of the PostgreSQL store: how many counter commits one instance keeps in flight at once.</summary>
    public int PostgresWriteLanes { get; set; } = Data.PostgresStore.DefaultLanes;

    /// <summary>The titles whose plays and clears are counted (besides those added with "title add"); others get 404.</summary>
    public TitleSettings[] Titles { get; set; } = [];

    public string ResolvedDataDirectory => Path.GetFullPath(DataDirectory, Environment.CurrentDirectory);
    public string ResolvedBundleDirectory => BundleDirectory.Length > 0
        ? Path.GetFullPath(BundleDirectory, Environment.CurrentDirectory)
        : Path.Combine(ResolvedDataDirectory, "bundles");
    public string ResolvedKeysDirectory => KeysDirectory.Length > 0
        ? Path.GetFullPath(KeysDirectory, Environment.CurrentDirectory)
        : Path.Combine(ResolvedDataDirectory, "keys");
    public string ResolvedImageDirectory => ImageDirectory.Length > 0
        ? Path.GetFullPath(ImageDirectory, Environment.CurrentDirectory)
        : Path.Combine(ResolvedDataDirectory, "images");

    /// <summary>The base path with one leading and one trailing slash.</summary>
    public string NormalizedBasePath => "/" + BasePath.Trim('/') + (BasePath.Trim('/').Length > 0 ? "/" : "");

    public string NormalizedAdminPath => "/" + AdminPath.Trim('/');

    /// <summary>Names of the settings that must be set before the server may start.</summary>
    public IEnumerable<string> MissingSecrets()
    {
        if (string.IsNullOrEmpty(Game.User)) yield return "Keyhole:Game:User";
        if (string.IsNullOrEmpty(Game.Password)) yield return "Keyhole:Game:Password";
        if (string.IsNullOrEmpty(RequestCode)) yield return "Keyhole:RequestCode";
        if (string.IsNullOrEmpty(Admin.User)) yield return "Keyhole:Admin:User";
        if (string.IsNullOrEmpty(Admin.Password)) yield return "Keyhole:Admin:Password";
    }
}

/// <summary>One game title as the game names it: its Android application id and its iOS store id.</summary>
public sealed class TitleSettings
{
    public string AndroidId { get; set; } = "";
    public string IosId { get; set; } = "";
}

public sealed class CredentialSettings
{
    public string User { get; set; } = "";
    public string Password { get; set; } = "";
}

public sealed class LimitSettings
{
    /// <summary>Largest body of a game request in bytes; larger ones get 413.</summary>
    public int GameBodyBytes { get; set; } = 4096;

    /// <summary>Largest body of an admin form in bytes.</summary>
    public int AdminBodyBytes { get; set; } = 65536;

    /// <summary>Requests one client address may make per window before it gets 429.</summary>
    public int PermitsPerWindow { get; set; } = 300;

    public double WindowSeconds { get; set; } = 10;
}

/// <summary>Something that keeps the server from starting; the message names what is wrong and where.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
