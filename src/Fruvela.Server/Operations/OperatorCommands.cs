namespace Fruvela.Server.Operations;

/// <summary>One operator's command, run as the server program with the same settings.</summary>
internal sealed record OperatorCommand(string Name, string[] Switches, Func<FruvelaServerOptions, IConfiguration, TextWriter, Task<int>> RunAsync);

/// <summary>The server program's commands beside serving: "Fruvela.Server NAME --option value ...".</summary>
internal static class OperatorCommands
{
    public static readonly OperatorCommand[] All =
    [
        new(LedgerCommand.Name, LedgerCommand.Switches, LedgerCommand.RunAsync),
        new(BackupCommands.BackupName, [], BackupCommands.BackupAsync),
        new(BackupCommands.RestoreName, [], BackupCommands.RestoreAsync),
        new(ModerationCommand.Name, ModerationCommand.Switches, ModerationCommand.RunAsync),
    ];

    public static OperatorCommand? Find(string[] args) => args.Length > 0 ? All.FirstOrDefault(c => c.Name == args[0]) : null;

    /// <summary>A command's switches may stand alone ("--list"); the configuration reader wants a
    /// value after each, so a switch not followed by one gets "=true".</summary>
    public static string[] WithSwitchValues(string[] args, string[] switches)
    {
        var result = new List<string>(args.Length);
        for (var i = 0; i < args.Length; i++)
        {
            var alone = switches.Contains(args[i], StringComparer.Ordinal) && (i + 1 == args.Length || args[i + 1].StartsWith('-'));
            result.Add(alone ? args[i] + "=true" : args[i]);
        }

        return [.. result];
    }

    public static bool IsSet(IConfiguration arguments, string name) =>
        arguments[name] is { } value && !string.Equals(value, "false", StringComparison.OrdinalIgnoreCase);
}
