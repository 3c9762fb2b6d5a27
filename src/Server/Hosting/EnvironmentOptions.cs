using System.CommandLine;
using System.CommandLine.Help;

namespace BrickDuel.Server;

/// <summary>
/// Every flag may also come from a variable named after it: --max-line-bytes from BRICKDUEL_MAX_LINE_BYTES.
/// A flag given on the command line wins over its variable. Works over whatever options the command
/// declares, so a new flag gets its variable without further code.
/// </summary>
internal static class EnvironmentOptions
{
    public const string Prefix = "BRICKDUEL_";

    public static string VariableOf(Option option) => Prefix + option.Name.TrimStart('-').Replace('-', '_').ToUpperInvariant();

    private static bool Applies(Option option, Option[] own) =>
        option.Name.StartsWith("--", StringComparison.Ordinal) && option is not HelpOption && option is not VersionOption && !own.Contains(option);

    /// <summary>Names each option's variable in its help text; <paramref name="own"/> read their variable themselves.</summary>
    public static void Describe(Command command, params Option[] own)
    {
        foreach (var option in command.Options.Where(o => Applies(o, own)))
            option.Description = $"{option.Description} [env {VariableOf(option)}]";
    }

    /// <summary>
    /// The command line with a flag put in front for every variable that is set and whose flag is not given;
    /// null with <paramref name="error"/> naming the variable when one cannot be read as its flag.
    /// </summary>
    public static string[]? Merge(Command command, string[] args, Func<string, string?> variable, out string? error, params Option[] own)
    {
        error = null;
        var given = command.Parse(args);
        var added = new List<string>();
        foreach (var option in command.Options.Where(o => Applies(o, own)))
        {
            var name = VariableOf(option);
            if (variable(name) is not { Length: > 0 } value) continue;
            if (given.GetResult(option) is { Implicit: false }) continue;
            string[] tokens = option.ValueType == typeof(bool) ? [option.Name, Switch(value)] : [option.Name, value];
            var alone = command.Parse(tokens);
            if (alone.Errors.Count > 0)
            {
                error = $"{name}={value}: {string.Join(' ', alone.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))}";
                return null;
            }
            added.AddRange(tokens);
        }
        return [.. added, .. args];
    }

    // A switch set in the environment: 1/0, yes/no and on/off read as true/false too.
    private static string Switch(string value) => value.Trim().ToLowerInvariant() switch
    {
        "1" or "yes" or "on" => "true",
        "0" or "no" or "off" => "false",
        var other => other,
    };
}
