/*
 * Pins down which flag values the game accepts, what they are turned into and how a refusal is
 * worded. Most theories call a HostArgs parser directly; it returns whether the text was taken and
 * hands out the value and an error. Other tests run whole command lines through HostCommandLine,
 * where Parse yields typed values and Errors lists the complaints, including those about flags
 * that need each other. The rest check the waiting time from FramePace and the data folder check,
 * which works on real files and a small test disk.
 */
using BrickDuel.Desktop.Host;

namespace BrickDuel.Desktop.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// A null host marks a refused row. Ports 0, -5 and 70000 are out of range while 1 is taken; an
    /// IPv6 address needs brackets, which are stripped from the host, and an IPv4 address may not
    /// have them.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9541", "127.0.0.1", 9541)]
    [InlineData("example.org:1", "example.org", 1)]
    [InlineData("game-server.local:9541", "game-server.local", 9541)]
    [InlineData("[::1]:9541", "::1", 9541)]
    [InlineData("::1:9541", null, 0)]
    [InlineData("my host:9541", null, 0)]
    [InlineData("localhost", null, 0)]
    [InlineData(":9541", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:70000", null, 0)]
    [InlineData("host:-5", null, 0)]
    [InlineData("[127.0.0.1]:9541", null, 0)]
    [InlineData("-bad-.org:9541", null, 0)]
    [InlineData("bad_name:9541", null, 0)]
    public void Server_address_is_read_or_refused_naming_the_flag(string text, string? host, int port)
    {
        bool ok = HostArgs.TryServer(text, out var h, out var p, out var error);
        Assert.Equal(host != null, ok);
        // Success must leave the error empty; a refusal must quote the text as typed and stay on
        // one line.
        if (ok) { Assert.Equal(host, h); Assert.Equal(port, p); Assert.Empty(error); }
        else { Assert.StartsWith("--server: ", error); Assert.Contains(text, error); Assert.DoesNotContain('\n', error); }
    }

    /// <summary>
    /// "::1:9541" is itself a valid IPv6 address, so where the port begins cannot be told; the
    /// message has to show the bracketed form.
    /// </summary>
    [Fact]
    public void ABareIpv6AddressIsToldToUseBrackets()
    {
        Assert.False(HostArgs.TryServer("::1:9541", out _, out _, out var error));
        Assert.Contains("[::1]:9541", error);
    }

    /// <summary>
    /// The order is top, bottom, left, right. Spaces around a number are ignored, but exactly four
    /// values are required, none negative, and there is an upper limit somewhere below 99999.
    /// </summary>
    [Theory]
    [InlineData("80,0,0,0", 80, 0, 0, 0, true)]
    [InlineData(" 10, 20 ,30,40", 10, 20, 30, 40, true)]
    [InlineData("80,0,0", 0, 0, 0, 0, false)]
    [InlineData("80,0,0,-1", 0, 0, 0, 0, false)]
    [InlineData("a,b,c,d", 0, 0, 0, 0, false)]
    [InlineData("99999,0,0,0", 0, 0, 0, 0, false)]
    public void SafeAreaTakesFourPixelInsets(string text, int top, int bottom, int left, int right, bool ok)
    {
        Assert.Equal(ok, HostArgs.TrySafeArea(text, out var v, out var error));
        // The zeros in the refused rows are only fillers; the insets are not compared there.
        if (ok) Assert.Equal(new SafeAreaInsets(top, bottom, left, right), v);
        else Assert.StartsWith("--safe-area: ", error);
    }

    [Theory]
    [InlineData("pvp", true)]
    [InlineData("PVE", true)]
    [InlineData("versus", false)]
    [InlineData("", false)]
    public void BotModeIsPvpOrPve(string text, bool ok)
    {
        Assert.Equal(ok, HostArgs.TryBot(text, out var mode, out var error));
        // Case is ignored on input and the mode comes out in lower case: "PVE" gives "pve".
        if (ok) Assert.Equal(text.ToLowerInvariant(), mode);
        else Assert.StartsWith("--bot: ", error);
    }

    /// <summary>
    /// Input is trimmed and lower-cased, so " EN " gives "en".
    /// </summary>
    [Theory]
    [InlineData("es", true, "es")]
    [InlineData(" EN ", true, "en")]
    [InlineData("fr", false, "")]
    [InlineData("", false, "")]
    public void LangIsALanguageTheGameSpeaks(string text, bool ok, string code)
    {
        Assert.Equal(ok, HostArgs.TryLang(text, out var value, out var error));
        // The whole message is compared, so a further language means changing this text. The
        // quoted input is the untrimmed one.
        if (ok) Assert.Equal(code, value);
        else Assert.Equal($"--lang: expected en (English) or es (Español), got \"{text}\"", error);
    }

    /// <summary>
    /// The floor is the 1 passed to TryLong below, so "0" fails and "1" passes. The twenty-digit
    /// number is beyond a long and must be refused, not wrapped or clamped.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc", false)]
    [InlineData("--frames", "0", false)]
    [InlineData("--frames", "1", true)]
    [InlineData("--frames", "99999999999999999999", false)]
    public void CountsAreWholeNumbersWithAFloor(string flag, string text, bool ok)
    {
        Assert.Equal(ok, HostArgs.TryLong(flag, text, 1, out _, out var error));
        if (!ok) Assert.StartsWith(flag + ": ", error);
    }

    /// <summary>
    /// "NaN" and "Infinity" are texts a double parser can accept, and NaN is neither above nor
    /// below 0, so a plain test for "0 or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("20", true)]
    [InlineData("0.5", true)]
    [InlineData("0", false)]
    [InlineData("-2", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("fast", false)]
    public void SpeedIsAPositiveFiniteFactor(string text, bool ok) => Assert.Equal(ok, HostArgs.TrySpeed(text, out _, out _));

    /// <summary>
    /// Each row is a command line and the full list of lines it must produce, so a row with one
    /// line also proves that nothing else is said. With "--matches 3 --bot bad" only the bot value
    /// is reported: --bot was given, so the advice to add it would mislead.
    /// </summary>
    public static TheoryData<string[], string[]> RefusedCommandLines => new()
    {
        // the player reads the lines in one order, however the flags were given
        { ["--bot", "q", "--frames", "x"], ["--frames: expected a whole number of at least 1, got \"x\"", "--bot: expected pvp (versus) or pve (co-op), got \"q\""] },
        { ["--frames", "x", "--bot", "q"], ["--frames: expected a whole number of at least 1, got \"x\"", "--bot: expected pvp (versus) or pve (co-op), got \"q\""] },
        // a pair is only told when the value itself reads
        { ["--speed", "2"], ["--speed: only headless runs are paced; add --headless (a window always runs in real time)"] },
        { ["--speed", "abc"], ["--speed: expected a number above 0 and at most 1000 (1 = real time), got \"abc\""] },
        { ["--matches", "3"], ["--matches: only a bot run counts matches; add --bot pvp or --bot pve"] },
        { ["--matches", "0"], ["--matches: expected a whole number of at least 1, got \"0\""] },
        { ["--matches", "3", "--bot", "bad"], ["--bot: expected pvp (versus) or pve (co-op), got \"bad\""] },
        { ["--data-dir", " "], ["--data-dir: expected a folder, got \" \""] },
        { ["--demo-aim", "60"], ["--demo-aim: only the practice board shows it; add --practice"] },
        { ["--demo-aim", "steep", "--practice"], ["--demo-aim: expected an angle in degrees, optionally followed by \",double\" (e.g. 60 or 60,double), got \"steep\""] },
        { ["--demo-aim", "60,triple", "--practice"], ["--demo-aim: expected an angle in degrees, optionally followed by \",double\" (e.g. 60 or 60,double), got \"60,triple\""] },
        { ["--room", "K0RW2Q"], ["--room: expected create or a code of 6 letters and digits (no 0, O, 1, I or L), got \"K0RW2Q\""] },
        { ["--room", "open"], ["--room: expected create or a code of 6 letters and digits (no 0, O, 1, I or L), got \"open\""] },
        { ["--rematch"], ["--rematch: only a bot presses Rematch by itself; add --bot pvp or --bot pve"] },
        // the library's own line stands alone: the flags after it may be shifted
        { ["--unknown", "--frames", "abc"], ["Unrecognized command or argument '--unknown'."] },
    };

    [Theory]
    [MemberData(nameof(RefusedCommandLines))]
    public void RefusedFlagsAreToldOneLineEachInAFixedOrder(string[] args, string[] lines)
    {
        var cli = new HostCommandLine();
        var parsed = cli.Parse(args);
        // Compares number, order and wording of the lines at once.
        Assert.Equal(lines, cli.Errors(parsed));
    }

    /// <summary>
    /// Spaces are allowed around the angle and around "double", which may appear once. NaN and 400
    /// parse as numbers but are refused as angles.
    /// </summary>
    [Theory]
    [InlineData("60", true, 60f, false)]
    [InlineData(" -30.5 , double ", true, -30.5f, true)]
    [InlineData("60,double,double", false, 0f, false)]
    [InlineData("NaN", false, 0f, false)]
    [InlineData("400", false, 0f, false)]
    [InlineData("", false, 0f, false)]
    public void DemoAimIsAnAngleAndMaybeADoubleShot(string text, bool ok, float angle, bool twice)
    {
        Assert.Equal(ok, HostArgs.TryDemoAim(text, out var a, out var t, out var error));
        // Checked for refused rows too: a failed parse must hand out 0 and false, not a half-read
        // angle.
        Assert.Equal((angle, twice), (a, t));
        Assert.Equal(ok, error.Length == 0);
    }

    [Fact]
    public void FlagValuesArriveTyped()
    {
        var cli = new HostCommandLine();
        var parsed = cli.Parse(["--server", " example.org:1 ", "--frames", "7", "--headless", "--speed", "2.5", "--safe-area", "80,0,0,0", "--bot", "PVE", "--seed", "-3", "--matches", "2"]);
        Assert.Empty(parsed.Errors);
        // The value stays one string, trimmed but not split into host and port.
        Assert.Equal("example.org:1", parsed.GetValue(cli.Server));
        Assert.Equal(7L, parsed.GetValue(cli.Frames));
        Assert.Equal(2.5, parsed.GetValue(cli.Speed));
        Assert.Equal(new SafeAreaInsets(80, 0, 0, 0), parsed.GetValue(cli.SafeArea));
        Assert.Equal("pve", parsed.GetValue(cli.Bot));
        Assert.Equal(-3, parsed.GetValue(cli.Seed));
        Assert.Equal(2, parsed.GetValue(cli.Matches));
        // A flag that was not given reads as null, which keeps it distinct from any value a player
        // could type; a plain switch such as --fixed-step reads as false instead.
        Assert.Null(parsed.GetValue(cli.ConnectTimeout));
        Assert.Null(parsed.GetValue(cli.DemoAimAt));
        Assert.Equal(new DemoAim(45, true), cli.Parse(["--practice", "--demo-aim", "45,double"]).GetValue(cli.DemoAimAt));
        Assert.Null(parsed.GetValue(cli.Room));
        Assert.False(parsed.GetValue(cli.FixedStep));
        Assert.True(cli.Parse(["--fixed-step", "--frames", "300"]).GetValue(cli.FixedStep));

        // a room code as a friend reads it out: any case, spaces between
        parsed = cli.Parse(["--room", "k7r w2q", "--bot", "pvp", "--rematch"]);
        // --bot is in the line because --rematch without it is refused.
        Assert.Empty(cli.Errors(parsed));
        // Spaces are dropped and letters raised to upper case before the code is checked.
        Assert.Equal("K7RW2Q", parsed.GetValue(cli.Room));
        Assert.True(parsed.GetValue(cli.Rematch));
        // "Create" also has six letters that a room code allows, so the keyword has to be
        // recognized first; the lower-case result shows that it was not taken for the code CREATE.
        Assert.Equal("create", cli.Parse(["--room", "Create"]).GetValue(cli.Room));
    }

    /// <summary>
    /// The wait is frames times step divided by speed, less the time already elapsed, and not below
    /// zero.
    /// </summary>
    [Fact]
    public void PacedFramesFallDueAtTheWallClockShareOfGameTime()
    {
        var pace = new FramePace(1f / 60f, 20);
        // 60 frames of 1/60 s are due after 1/20 s of wall clock
        Assert.Equal(0.05, pace.WaitBefore(60, TimeSpan.Zero).TotalSeconds, 3);
        // The frame was due at 0.05 s and 1 s has gone by: a late frame gets no wait, not a
        // negative one.
        Assert.Equal(TimeSpan.Zero, pace.WaitBefore(60, TimeSpan.FromSeconds(1)));
        // At speed 1 the same 60 frames take the full second. Three decimals are compared because
        // 1/60 is not exact as a float.
        Assert.Equal(1.0, new FramePace(1f / 60f, 1).WaitBefore(60, TimeSpan.Zero).TotalSeconds, 3);
    }

    [Theory]
    // the message names the folder and where its path came from: the flag, or what the default follows
    [InlineData("--data-dir", "--data-dir {0}: the folder cannot be created")]
    [InlineData("HOME=/home/nobody-here", "data folder {0} (from HOME=/home/nobody-here; choose another with --data-dir DIR): the folder cannot be created")]
    public void ADataFolderThatCannotBeMadeIsNamedWithWhereItsPathCameFrom(string origin, string says)
    {
        // This creates a real, empty file. A folder below a file cannot be made whatever rights
        // the user has, so the failure does not depend on permissions.
        var file = Path.GetTempFileName();
        try
        {
            var dir = Path.Combine(file, "sub");
            Assert.False(HostArgs.TryDataDir(dir, origin, out var error, out _));
            // {0} in the expected text becomes the folder; only the start is compared, so a reason
            // may follow.
            Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, says, dir), error);
        }
        finally { File.Delete(file); }
    }

    [TinyDiskFact]
    public void AReadOnlyDataFolderIsTakenAndSaidToBeReadOnly()
    {
        using var disk = new TinyDisk(kib: 64);
        // The folder has to exist before the disk turns read-only, since the accepted case is one
        // where nothing must be created.
        Directory.CreateDirectory(Path.Combine(disk.Path, "data"));
        disk.ReadOnly(true);
        // Here a true result comes with a message: the folder is usable, and the text tells why it
        // cannot be written.
        Assert.True(HostArgs.TryDataDir(Path.Combine(disk.Path, "data"), "--data-dir", out var why, out bool readOnly));
        Assert.True(readOnly);
        Assert.Contains("Read-only file system", why);
        // a folder that is not there cannot be made on it: refused as before
        Assert.False(HostArgs.TryDataDir(Path.Combine(disk.Path, "missing"), "--data-dir", out var error, out _));
        Assert.Contains("cannot be created", error);
        // Made writable again before the disk is disposed at the end of the test.
        disk.ReadOnly(false);
    }
}
