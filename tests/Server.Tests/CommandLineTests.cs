/*
 * Starts the server through ServerProcess with chosen flags and BRICKDUEL_ variables, then checks
 * its exit code and what it wrote. Every test goes through RunAsync, which returns only after the
 * server has ended, so each command line here must make the server stop by itself. A refused start
 * means exit code 2 and a message beginning "cannot start: " on the error output; asking for help
 * is the one case that expects 0. The tests share no state, and the refusal wording is matched
 * literally, so a change of message in the server must be made here too.
 */
using System.Net;
using System.Net.Sockets;

namespace BrickDuel.Server.Tests;

public sealed class CommandLineTests
{
    /// <summary>Runs the server to its exit (it must exit by itself) with these flags and variables.</summary>
    private static async Task<(int Exit, string Out, string Err)> RunAsync(string[] args, Dictionary<string, string>? environment = null)
    {
        // The result strings are built before the server is disposed at the end of the method, so
        // callers get plain text and no live process.
        await using var server = ServerProcess.Start(args, environment);
        // Waiting comes before the lines are joined; joined earlier, the text could miss what the
        // server writes just before it ends.
        int exit = await server.WaitForExitAsync();
        return (exit, string.Join("\n", server.Output), string.Join("\n", server.Errors));
    }

    /// <summary>
    /// The second and third rows pass a Redis address to get beyond the first row's rule. Their
    /// refusal must be about the node link, not about a failed connection to that Redis.
    /// </summary>
    [Theory]
    [InlineData("cannot start: --node-link needs --redis", "--node-link", "127.0.0.1:0")]
    [InlineData("cannot start: --node-link here is not an ip:port", "--redis", "127.0.0.1:1", "--node-link", "here")]
    [InlineData("cannot start: --node-link 0.0.0.0:7000 must name an address other nodes can reach, not a wildcard", "--redis", "127.0.0.1:1", "--node-link", "0.0.0.0:7000")]
    public async Task ANodeLinkAddressThatCannotWorkIsRefusedBeforeRedisIsAsked(string refusal, params string[] flags)
    {
        var (exit, _, stderr) = await RunAsync(["--port", "0", "--bind", "127.0.0.1", .. flags]);
        Assert.Equal(2, exit);
        // The whole error text is compared, so one extra line, such as a Redis error, fails the
        // test.
        Assert.Equal(refusal, stderr.Trim());
    }

    /// <summary>
    /// NaN is false in every ordered comparison, so a plain "less than or equal to 0" test lets it
    /// through. 1e300 is finite and positive but far beyond what a TimeSpan can hold.
    /// </summary>
    [Theory]
    [InlineData("--keepalive-seconds", "NaN")]
    [InlineData("--status-interval", "1e300")]
    [InlineData("--keepalive-seconds", "-Infinity")]
    [InlineData("--stall-seconds", "0")]
    [InlineData("--max-lines-per-second", "-1")]
    [InlineData("--max-kib-per-second", "-5")]
    [InlineData("--send-queue-mark-kib", "0")]
    [InlineData("--send-queue-kib", "300")]
    [InlineData("--drain-seconds", "-1")]
    [InlineData("--max-connections", "-1")]
    [InlineData("--max-connections-per-ip", "-2")]
    [InlineData("--hello-seconds", "0")]
    [InlineData("--hello-seconds", "NaN")]
    [InlineData("--max-held-mib", "0")]
    [InlineData("--claim-grace-seconds", "-1")]
    [InlineData("--silent-seconds", "-0.5")]
    [InlineData("--silent-seconds", "Infinity")]
    [InlineData("--keepalive-seconds", "-3")]
    [InlineData("--status-interval", "-1")]
    [InlineData("--lobby-idle-seconds", "-1")]
    [InlineData("--node-ttl-seconds", "0")]
    [InlineData("--max-line-bytes", "0")]
    [InlineData("--http-max-connections", "0")]
    [InlineData("--http-port", "70000")]
    [InlineData("--http-bind", "nowhere")]
    [InlineData("--node-id", "a")]
    [InlineData("--cluster-secret", "secret.txt")]
    public async Task AnUnusablePeriodOrLimitIsRefusedWithAMessageNotACrash(string option, string value)
    {
        var (exit, stdout, stderr) = await RunAsync(["--port", "0", "--bind", "127.0.0.1", option, value]);
        Assert.Equal(2, exit);
        // The space after the option matters: without it, a message about --max-connections-per-ip
        // would also satisfy the --max-connections row.
        Assert.StartsWith($"cannot start: {option} ", stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        // .NET appends "(Parameter 'name')" to the message of an ArgumentException, so this
        // catches exception text passed on to the user as it is.
        Assert.DoesNotContain("(Parameter", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr + stdout);
    }

    // a flag that is unknown, or whose value does not parse, is one line naming it, as a bad value is; no help text
    [Theory]
    [InlineData(new[] { "--port", "abc" }, "--port")]
    [InlineData(new[] { "--bogus-flag" }, "--bogus-flag")]
    [InlineData(new[] { "--log-format", "xml" }, "--log-format")]
    [InlineData(new[] { "--max-connections", "many" }, "--max-connections")]
    [InlineData(new[] { "--port", "9600", "--http-port", "9600" }, "--http-port 9600 is the same port as --port")]
    public async Task AFlagThatDoesNotParseIsOneLineNamingItAndExitCode2(string[] args, string named)
    {
        // No --port is preset here, unlike in the other refusal tests, because some rows bring
        // their own.
        var (exit, stdout, stderr) = await RunAsync(["--bind", "127.0.0.1", .. args]);
        Assert.Equal(2, exit);
        Assert.StartsWith("cannot start: ", stderr);
        Assert.Contains(named, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The name in the message depends on how far the value got. "0" parses as a number and fails
    /// the range rule, so it is reported under the flag, --stall-seconds 0. "soon" does not parse,
    /// so it is reported as BRICKDUEL_HELLO_SECONDS=soon.
    /// </summary>
    [Theory]
    [InlineData("BRICKDUEL_STALL_SECONDS", "0", "cannot start: --stall-seconds 0 must be more than 0")]
    [InlineData("BRICKDUEL_MAX_HELD_MIB", "0", "cannot start: --max-held-mib 0 must be more than 0")]
    [InlineData("BRICKDUEL_HELLO_SECONDS", "soon", "cannot start: BRICKDUEL_HELLO_SECONDS=soon: ")]
    [InlineData("BRICKDUEL_CLAIM_GRACE_SECONDS", "-3", "cannot start: --claim-grace-seconds -3 must be 0 (off) or more")]
    [InlineData("BRICKDUEL_MAX_LINE_BYTES", "lots", "cannot start: BRICKDUEL_MAX_LINE_BYTES=lots: ")]
    [InlineData("BRICKDUEL_LOG_FORMAT", "xml", "cannot start: BRICKDUEL_LOG_FORMAT=xml: ")]
    [InlineData("BRICKDUEL_VERBOSE", "maybe", "cannot start: BRICKDUEL_VERBOSE=maybe: ")]
    public async Task ASettingFromTheEnvironmentCountsAsItsFlagAndABadOneIsNamed(string variable, string value, string message)
    {
        var (exit, stdout, stderr) = await RunAsync(["--port", "0", "--bind", "127.0.0.1"], new() { [variable] = value });
        Assert.Equal(2, exit);
        Assert.StartsWith(message, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("Unhandled exception", stderr + stdout);
    }

    [Fact]
    public async Task AnUnusableDataFolderOrRatingsFileIsRefusedInOneLine()
    {
        var dir = Directory.CreateTempSubdirectory("brickduel-cli-").FullName;
        try
        {
            // A file already stands at this path, so no folder can be made there.
            var plain = Path.Combine(dir, "plain");
            await File.WriteAllTextAsync(plain, "not a folder");
            var broken = Directory.CreateDirectory(Path.Combine(dir, "broken")).FullName;
            await File.WriteAllTextAsync(Path.Combine(broken, "ratings.db"), new string('x', 8192));
            // Both messages stop at the colon, leaving the reason after it unchecked.
            foreach (var (folder, message) in new[] { (plain, $"cannot start: data folder {plain} cannot be made: "),
                         (broken, $"cannot start: ratings file {Path.Combine(broken, "ratings.db")} cannot be used: ") })
            {
                var (exit, stdout, stderr) = await RunAsync(["--port", "0", "--bind", "127.0.0.1", "--data-dir", folder]);
                Assert.Equal(2, exit);
                Assert.StartsWith(message, stderr);
                Assert.Single(stderr.TrimEnd().Split('\n'));
                Assert.DoesNotContain("Unhandled exception", stderr + stdout);
            }
            // the broken file is left as it was
            Assert.Equal(new string('x', 8192), await File.ReadAllTextAsync(Path.Combine(broken, "ratings.db")));
        }
        finally
        {
            // Runs after a failed assertion too; by then RunAsync has disposed the servers that
            // were given these folders.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The unusable --send-queue-kib 300 gives the run an end: with good values alone the server
    /// would have no reason to exit.
    /// </summary>
    [Fact]
    public async Task AFlagWinsOverItsVariable()
    {
        // the variable alone would be refused; the flag's good value is what the server takes
        var (exit, _, stderr) = await RunAsync(["--port", "0", "--bind", "127.0.0.1", "--stall-seconds", "5", "--send-queue-kib", "300"],
            new() { ["BRICKDUEL_STALL_SECONDS"] = "0" });
        Assert.Equal(2, exit);
        Assert.StartsWith("cannot start: --send-queue-kib 300 ", stderr);
    }

    [Fact]
    public async Task HelpListsTheVariableOfEveryFlag()
    {
        var (exit, stdout, _) = await RunAsync(["--help"]);
        Assert.Equal(0, exit);
        // This list is kept by hand, so a new flag is covered only once its name is added. The
        // closing bracket keeps MAX_CONNECTIONS from being satisfied by MAX_CONNECTIONS_PER_IP.
        foreach (var name in new[] { "PORT", "BIND", "REDIS", "MAX_LINE_BYTES", "HTTP_PORT", "DRAIN_SECONDS", "LOG_FORMAT", "VERBOSE", "NODE_TTL_SECONDS",
            "MAX_CONNECTIONS", "MAX_CONNECTIONS_PER_IP", "HELLO_SECONDS", "MAX_HELD_MIB", "CLAIM_GRACE_SECONDS", "SILENT_SECONDS", "DATA_DIR" })
            Assert.Contains($"[env BRICKDUEL_{name}]", stdout);
        Assert.DoesNotContain("BRICKDUEL_HELP", stdout);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--http-port")]
    public async Task APortAlreadyInUseIsOneClearLineAndExitCode2(string which)
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The system picks a free port at Start, so the endpoint can be read only afterwards. The
        // listener holds that port until the test ends.
        taken.Start();
        int busy = ((IPEndPoint)taken.LocalEndpoint).Port;
        // In the second case the main port is 0, any free one, so only the http port can collide.
        string[] args = which == "--port"
            ? ["--bind", "127.0.0.1", "--port", busy.ToString()]
            : ["--bind", "127.0.0.1", "--port", "0", "--http-port", busy.ToString()];
        var (exit, stdout, stderr) = await RunAsync(args);
        Assert.Equal(2, exit);
        string what = which == "--port" ? "port" : "http port";
        Assert.Equal($"cannot start: {what} {busy} on 127.0.0.1 is already in use", stderr.TrimEnd());
        Assert.DoesNotContain("http://", stdout + stderr);
        // Stack trace lines in .NET begin with these three spaces and "at".
        Assert.DoesNotContain("   at ", stdout + stderr);
    }
}
