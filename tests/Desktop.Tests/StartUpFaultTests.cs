/*
 * Feeds bad start-up input to the display check and to the program's entry point, both called in
 * this process, and checks the message and exit code that come back. Display values are passed as
 * arguments, so the machine's own environment is not touched. The flag test replaces the
 * process-wide Console.Error, so the class runs in a collection kept out of parallel runs.
 */
namespace BrickDuel.Desktop.Tests;

/// <summary>
/// The class is empty and only carries this attribute; the collection name must match the one on
/// the test class.
/// </summary>
[CollectionDefinition(nameof(StartUpFaultTests), DisableParallelization = true)]
public sealed class ConsoleCapture;

/// <summary>Start-up faults the player can run into: each is one line and a documented exit code, never a crash.</summary>
[Collection(nameof(StartUpFaultTests))]   // the error stream is the process's own
public sealed class StartUpFaultTests
{
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("", "", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":9876", null, "DISPLAY \":9876\" cannot be opened")]   // no X server on that number
    [InlineData("nowhere.invalid:0", null, "cannot be opened")]
    public void WithoutAUsableDisplayTheWindowIsNotStarted(string? display, string? wayland, string says)
    {
        var problem = DisplayProbe.Problem(display, wayland);
        Assert.NotNull(problem);
        Assert.Contains(says, problem);
        Assert.Contains("--headless", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir: expected a folder")]
    [InlineData(new[] { "--data-dir", "   " }, "--data-dir: expected a folder")]
    [InlineData(new[] { "--make-sounds", "/nonexistent-brickduel-folder/sounds" }, "--make-sounds /nonexistent-brickduel-folder/sounds: no such folder")]
    public void ABadFolderFlagIsRefusedWithOneLine(string[] args, string says)
    {
        var err = new StringWriter();
        var before = Console.Error;
        Console.SetError(err);
        int code;
        // The finally block puts the error stream back even if Main throws.
        try { code = Program.Main(args); }
        finally { Console.SetError(before); }
        Assert.Equal(Program.ExitBadFlag, code);
        // Dropping empty pieces ignores the final newline, so Single counts printed lines.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("brickduel: " + says, line);
    }
}
