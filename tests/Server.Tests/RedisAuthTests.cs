/*
 * Checks how a node logs in to Redis and what it prints while doing so, at three levels. Hosts in
 * the test's own process play a match across two nodes, a node process takes the password from
 * different sources, and processes given bad credentials or arguments must exit with an error.
 * Each test that needs Redis starts its own server with the settings of its case, passes the end
 * point through Patient, and then searches the collected output for the secret. For TLS,
 * MakeCertificates has to write its files before redis-server starts, because TlsSettings only
 * names them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.Extensions.Logging;

namespace BrickDuel.Server.Tests;

/// <summary>Nodes on a real redis-server that wants a password, an ACL user or TLS; the password never shows in their output.</summary>
public sealed class RedisAuthTests
{
    /// <summary>
    /// Distinctive enough that finding it in any output means a leak. The wrong passwords below are
    /// built around it, so the same search catches them too.
    /// </summary>
    private const string Secret = "Hush-4711-secret";
    /// <summary>
    /// Also spelled out in the ACL rule's key and channel patterns and in an expected message in
    /// Refused; change them together.
    /// </summary>
    private const string User = "brickduel";

    // What a node needs of Redis, and nothing of the default user: the README gives the same line.
    private static readonly string[] AclUser = ["--user", "default", "off", "--user", User, "on", ">" + Secret, "~brickduel:*", "&brickduel:*", "+@all", "-@dangerous",
        // the test's own, to read the ACL log
        "--user", "admin", "on", ">" + AdminSecret, "~*", "&*", "+@all"];
    /// <summary>
    /// A const, so AclUser can use it although it is declared later; a static readonly field would
    /// still be null when AclUser is initialised.
    /// </summary>
    private const string AdminSecret = "admin-secret-4712";

    /// <summary>
    /// The test compares these texts literally. One that matches no arm of its switch gets a server
    /// with a plain --requirepass, as both password ways do on purpose.
    /// </summary>
    public static TheoryData<string> Ways => ["password flag", "password in the configuration string", "acl user", "tls with a private ca"];

    /// <summary>
    /// Two players on different nodes can only be paired, and hear each other, if both nodes got
    /// into Redis, so a played match is the proof that the credentials work.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ways))]
    public async Task TwoNodesPairAcrossARedisThatWantsCredentialsAndNeverLogThePassword(string way)
    {
        // Set only by the TLS arm, while the server's settings are being built. It stays null for
        // the other ways, which then give the nodes no CA and leave nothing to delete.
        string? ca = null;
        await using var redis = await RedisServer.StartAsync(port => way switch
        {
            "acl user" => AclUser,
            "tls with a private ca" => TlsSettings(port, ca = MakeCertificates(Path.Combine(Path.GetTempPath(), "brickduel-tls-" + Guid.NewGuid().ToString("N")))),
            _ => ["--requirepass", Secret],
        });
        // Both nodes write here from their own threads, hence a concurrent queue. At Debug level
        // the search for the secret covers their debug lines as well.
        var log = new ConcurrentQueue<string>();
        // The password travels by one route at a time, either inside the configuration string or
        // as RedisPassword. The ACL way must also name its user, since the default user is
        // switched off there.
        GameServerOptions Options(string id) => new()
        {
            BindAddress = "127.0.0.1", Port = 0, StatusInterval = TimeSpan.Zero, LogSink = log.Enqueue, MinimumLogLevel = LogLevel.Debug,
            NodeId = id,
            RedisEndPoint = Patient(way == "password in the configuration string" ? $"{redis.EndPoint},password={Secret}" : redis.EndPoint),
            RedisPassword = way == "password in the configuration string" ? null : Secret,
            RedisUser = way == "acl user" ? User : null,
            RedisTlsCaFile = ca,
        };

        try
        {
            // The nodes are disposed at the end of this block, before the CA directory is deleted
            // and before the log is searched, so what they log while stopping is searched too.
            await using (var n1 = await GameServerHost.StartAsync(Options("n1")))
            await using (var n2 = await GameServerHost.StartAsync(Options("n2")))
            {
                await using var a = await TestClient.ConnectAsync(n1.Port);
                await using var b = await TestClient.ConnectAsync(n2.Port);
                await a.SendAsync("pvpmatch");
                // Without this wait b could be listed first, and it is a that is expected to hear
                // thefirstattack.
                await UntilAsync(() => log.Any(l => l.StartsWith("waiting id=", StringComparison.Ordinal)), "a listed");
                await b.SendAsync("pvpmatch");
                await a.ExpectAsync("pvpinit");
                await b.ExpectAsync("pvpinit");
                await a.ExpectAsync("thefirstattack");
                // The sender is on n1 and the receiver on n2, so this line has to cross between
                // the nodes.
                await a.SendAsync("bsht");
                await b.ExpectAsync("bsht");
                await a.SendAsync("win");
                await b.SendAsync("lose");
                await UntilAsync(() => log.Any(l => l.StartsWith("matchend ", StringComparison.Ordinal)), "match end");
                if (way == "acl user")
                {
                    // the rule is enough: not one command, key or channel of the nodes was denied
                    await using var admin = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync($"{redis.EndPoint},user=admin,password={AdminSecret}");
                    // Redis records refused commands, keys and channels here. Reading it needs the
                    // admin user, as ACL is among the dangerous commands taken from the nodes'
                    // user. It is read after the match, so that pairing, relaying and results have
                    // all been tried.
                    var denials = (StackExchange.Redis.RedisResult[])(await admin.GetDatabase().ExecuteAsync("ACL", "LOG"))!;
                    // Each entry is itself an array of field names and values, flattened here so
                    // that a failure shows what was denied.
                    Assert.True(denials.Length == 0, "ACL LOG: " + string.Join(" | ", denials.Select(d => string.Join(",", ((StackExchange.Redis.RedisResult[])d!).Select(x => x.ToString())))));
                }
            }
        }
        finally
        {
            if (ca is not null) Directory.Delete(Path.GetDirectoryName(ca)!, recursive: true);
        }
        // The start line must show that the intended way was used: the TLS case is recognised by
        // its tls mark, the others by the masked password.
        Assert.Contains(log, l => l.StartsWith("redis endpoint=127.0.0.1:", StringComparison.Ordinal) && l.Contains(way == "tls with a private ca" ? " tls " : " password=*** ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same password arrives by three routes, and each must log in; only the command-line route
    /// may bring the warning.
    /// </summary>
    [Theory]
    [InlineData("env")]
    [InlineData("file")]
    [InlineData("flag")]
    public async Task ANodeProcessTakesThePasswordFromTheEnvironmentOrAFileAndWarnsOfOneInItsArguments(string source)
    {
        await using var redis = await RedisServer.StartAsync(_ => ["--requirepass", Secret]);
        var file = Path.Combine(redis.Dir, "password");
        // Written for all three cases but passed only in the file case. The server's password has
        // no newline, so the node must drop this one to get in.
        await File.WriteAllTextAsync(file, Secret + "\n");
        await using var node = await NodeProcess.StartAsync(Patient(redis.EndPoint), "n1", TimeSpan.FromSeconds(2),
            source switch { "file" => ["--redis-password-file", file, "--verbose"], "flag" => ["--redis-password", Secret, "--verbose"], _ => ["--verbose"] },
            source == "env" ? new Dictionary<string, string> { ["BRICKDUEL_REDIS_PASSWORD"] = Secret } : null);
        // ps shows a password in the arguments: the node says so, and where else to put it
        Assert.Equal(source == "flag", node.Output.Any(l => l.Contains("redis password given on the command line", StringComparison.Ordinal)
            && l.Contains("--redis-password-file or BRICKDUEL_REDIS_PASSWORD", StringComparison.Ordinal)));
        await using var a = await TestClient.ConnectAsync(node.Port);
        await a.SendAsync("pvematch");
        // A waiting player shows that the node is working with Redis, and gives it more to print
        // before the output is searched.
        await UntilAsync(() => node.Output.Any(l => l.Contains("waiting id=1 type=pve", StringComparison.Ordinal)), "a listed in redis");
        Assert.Contains(node.Output, l => l.Contains("password=***", StringComparison.Ordinal));
        Assert.DoesNotContain(node.Output, l => l.Contains(Secret, StringComparison.Ordinal));
    }

    private static readonly string[] None = [];

    /// <summary>
    /// The {port} in the expected texts is literal, since the port is known only once Redis runs.
    /// With no password given, the message has no password=*** part. The row with both password
    /// options names a file that does not exist, so it also fixes the order: the conflict is
    /// reported before the file is read.
    /// </summary>
    public static TheoryData<string[], string[], string> Refused => new()
    {
        // redis settings, node arguments beyond --redis, start of the one line on standard error
        { new[] { "--requirepass", Secret }, new[] { "--redis-password", "wrong-" + Secret }, "cannot start: redis at 127.0.0.1:{port} password=*** refused the user name or password" },
        { new[] { "--requirepass", Secret }, None, "cannot start: redis at 127.0.0.1:{port} refused the user name or password: " },
        { AclUser, new[] { "--redis-user", User, "--redis-password", "wrong-" + Secret }, "cannot start: redis at 127.0.0.1:{port} user=brickduel password=*** refused the user name or password" },
        { None, new[] { "--redis-password-file", "/nonexistent/brickduel-password" }, "cannot start: --redis-password-file /nonexistent/brickduel-password cannot be read: " },
        { None, new[] { "--redis-password", Secret, "--redis-password-file", "/nonexistent/brickduel-password" }, "cannot start: give --redis-password or --redis-password-file, not both" },
        { None, new[] { "--redis-tls-ca", "/nonexistent/ca.pem" }, "cannot start: --redis-tls-ca /nonexistent/ca.pem does not exist" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task WrongOrUnusableCredentialsStopTheStartWithOneLineThatHidesThePassword(string[] settings, string[] args, string expected)
    {
        // Redis runs even for the rows whose arguments alone are at fault, so an unreachable
        // server cannot be what stops the node.
        await using var redis = await RedisServer.StartAsync(_ => settings);
        var (code, stdout, stderr) = await NodeProcess.RunAsync(null, [.. new[] { "--redis", Patient(redis.EndPoint), "--port", "0", "--bind", "127.0.0.1" }.Concat(args)]);
        Assert.Equal(2, code);
        Assert.StartsWith(expected.Replace("{port}", redis.Port.ToString()), Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.DoesNotContain(Secret, stdout + stderr);
    }

    /// <summary>
    /// No Redis is started, as the arguments alone must stop the node. The whole message is
    /// compared here, trimmed of its line end.
    /// </summary>
    [Theory]
    [InlineData("--redis-password")]
    [InlineData("--redis-user")]
    public async Task ARedisCredentialWithoutRedisIsRefused(string option)
    {
        var (code, _, stderr) = await NodeProcess.RunAsync(null, "--port", "0", "--bind", "127.0.0.1", option, "x");
        Assert.Equal(2, code);
        Assert.Equal($"cannot start: {option} needs --redis", stderr.Trim());
    }

    /// <summary>
    /// The Redis configuration with time-outs for a loaded machine: a node gives its connect (a TLS handshake and
    /// the check of the private CA's chain among them) and each command 3 s, which these tests, about credentials,
    /// must not depend on. The configuration string's own time-outs are the node's to honour.
    /// </summary>
    private static string Patient(string endPoint) => endPoint + ",connectTimeout=20000,asyncTimeout=20000,syncTimeout=20000";

    /// <summary>
    /// These follow RedisServer's own arguments, so the later --port 0 overrides the first and
    /// closes the plain port, leaving TLS alone on the chosen one. Clients need no certificate but
    /// still need the password. The file names must match those MakeCertificates writes.
    /// </summary>
    private static string[] TlsSettings(int port, string ca)
    {
        var dir = Path.GetDirectoryName(ca)!;
        return ["--port", "0", "--tls-port", port.ToString(), "--tls-cert-file", Path.Combine(dir, "redis.crt"), "--tls-key-file", Path.Combine(dir, "redis.key"),
            "--tls-ca-cert-file", ca, "--tls-auth-clients", "no", "--requirepass", Secret];
    }

    /// <summary>A throwaway CA and a certificate it signed for 127.0.0.1; returns the CA's PEM file.</summary>
    private static string MakeCertificates(string dir)
    {
        Directory.CreateDirectory(dir);
        // Starting a day back keeps the certificates from being not yet valid. Both share this
        // span, because an issued certificate may not outlast its issuer's.
        var from = DateTimeOffset.UtcNow.AddDays(-1);
        var until = DateTimeOffset.UtcNow.AddDays(1);
        using var caKey = RSA.Create(2048);
        var caRequest = new CertificateRequest("CN=brickduel test ca", caKey, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // CertificateRequest.Create refuses an issuer that is not marked as a CA, or whose key
        // usage leaves out certificate signing.
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var ca = caRequest.CreateSelfSigned(from, until);

        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Signed with the CA's private key, which CreateSelfSigned attached to ca. The result
        // carries no private key of its own, so key is exported separately below.
        using var cert = request.Create(ca, from, until, RandomNumberGenerator.GetBytes(8));

        var caFile = Path.Combine(dir, "ca.crt");
        File.WriteAllText(caFile, ca.ExportCertificatePem());
        File.WriteAllText(Path.Combine(dir, "redis.crt"), cert.ExportCertificatePem());
        File.WriteAllText(Path.Combine(dir, "redis.key"), key.ExportPkcs8PrivateKeyPem());
        return caFile;
    }

    /// <summary>
    /// The text completes the time-out message, so name the awaited state.
    /// </summary>
    private static Task UntilAsync(Func<bool> condition, string what) =>
        Until.TrueAsync(condition, $"timed out waiting for {what}", TimeSpan.FromSeconds(30));
}
