using StackExchange.Redis;

namespace BrickDuel.Server;

/// <summary>
/// The Redis client configuration from <c>--redis</c> (an address or a whole configuration string) and the
/// credential options, with a description and a mask that keep the password out of every log line.
/// </summary>
internal sealed class RedisSettings
{
    private readonly string? _password;

    private RedisSettings(ConfigurationOptions config, string where, string? password) => (Config, Where, _password) = (config, where, password);

    public ConfigurationOptions Config { get; }

    /// <summary>The end points, user and TLS: what a log line may say about the connection.</summary>
    public string Where { get; }

    public static RedisSettings From(GameServerOptions options)
    {
        var raw = options.RedisEndPoint ?? throw new ArgumentException("--redis is not set");
        ConfigurationOptions config;
        try
        {
            config = ConfigurationOptions.Parse(raw);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or NotSupportedException)
        {
            // The parser's message may quote a piece of the string, password included.
            throw new ArgumentException("--redis is not a usable Redis address or configuration string (a password with ',' or '=' in it goes in --redis-password or its file)");
        }
        if (config.EndPoints.Count == 0) throw new ArgumentException("--redis names no host:port");

        string? password = options.RedisPassword;
        if (options.RedisPasswordFile is { } file)
        {
            if (password is not null) throw new ArgumentException("give --redis-password or --redis-password-file, not both");
            try
            {
                password = File.ReadAllText(file).TrimEnd('\r', '\n');
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new ArgumentException($"--redis-password-file {file} cannot be read: {ex.Message}");
            }
            if (password.Length == 0) throw new ArgumentException($"--redis-password-file {file} is empty");
        }
        if (password is not null) config.Password = password;
        if (options.RedisUser is { } user) config.User = user;
        if (options.RedisTls) config.Ssl = true;
        if (options.RedisTlsCaFile is { } ca)
        {
            if (!File.Exists(ca)) throw new ArgumentException($"--redis-tls-ca {ca} does not exist");
            config.Ssl = true;
            try
            {
                config.TrustIssuer(ca);
            }
            catch (System.Security.Cryptography.CryptographicException ex)
            {
                throw new ArgumentException($"--redis-tls-ca {ca} is not a certificate: {ex.Message}");
            }
        }
        // A user held to the game's keys and channels with nothing dangerous (the README's ACL rule) may run none
        // of what the client asks on every connect to learn about the server: it would be denied each time.
        config.CommandMap = CommandMap.Create(["INFO", "CONFIG", "CLUSTER", "SENTINEL"], available: false);
        config.TieBreaker = "";
        config.ConfigurationChannel = "";
        config.AbortOnConnectFail = true;
        config.ConnectRetry = 1;
        // A whole configuration string may set its own time-outs.
        if (!Has(raw, "connectTimeout")) config.ConnectTimeout = 3000;
        if (!Has(raw, "asyncTimeout")) config.AsyncTimeout = 3000;
        if (!Has(raw, "syncTimeout")) config.SyncTimeout = 3000;

        var where = string.Join(",", config.EndPoints.Select(EndPointCollection.ToString));
        if (config.User is { Length: > 0 } u) where += " user=" + u;
        if (config.Password is { Length: > 0 }) where += " password=***";
        if (config.Ssl) where += " tls";
        return new RedisSettings(config, where, config.Password);
    }

    /// <summary>Whether a <c>--redis</c> value carries a password of its own.</summary>
    public static bool CarriesPassword(string raw)
    {
        try
        {
            return ConfigurationOptions.Parse(raw).Password is { Length: > 0 };
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or NotSupportedException)
        {
            return false;
        }
    }

    private static bool Has(string raw, string key) =>
        raw.Split(',').Any(part => part.TrimStart().StartsWith(key + "=", StringComparison.OrdinalIgnoreCase));

    /// <summary>The text with the password, should it appear, replaced (a very short one can't be told from the words around it).</summary>
    public string Mask(string text) => _password is { Length: >= 4 } p ? text.Replace(p, "***", StringComparison.Ordinal) : text;
}
