using System.Globalization;
using Fruvela.Server.Features;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Operations;

/// <summary>
/// The operator's moderation, run as the server program with the same settings; each step is kept in
/// the moderation log with who ran it (--operator, else the user running the command):
/// <code>
/// Fruvela.Server moderate --hide --email jane@example.com     off the leaderboard and the places
/// Fruvela.Server moderate --unhide --email jane@example.com   back on them
/// Fruvela.Server moderate --remove --email jane@example.com   the account removed on the player's request
/// Fruvela.Server moderate --hidden [--limit 50]               the hidden accounts
/// Fruvela.Server moderate --log [--limit 50]                  the moderation log, newest first
/// </code>
/// A running server's board follows within its cache window; its places follow on PostgreSQL within the
/// order's feed window, on SQLite (the command being another process) when the server starts again.
/// </summary>
internal static class ModerationCommand
{
    public const string Name = "moderate";

    public const string Usage = "usage: Fruvela.Server moderate (--hide | --unhide | --remove) --email ADDRESS [--operator NAME] | moderate (--hidden | --log) [--limit N]  [--data-dir DIR] [--Fruvela:Storage=... ...]";

    public static readonly string[] Switches = ["--hide", "--unhide", "--remove", "--hidden", "--log"];

    public static async Task<int> RunAsync(FruvelaServerOptions options, IConfiguration arguments, TextWriter output)
    {
        var chosen = Switches.Select(s => s[2..]).Where(s => OperatorCommands.IsSet(arguments, s)).ToList();
        var email = arguments["email"]?.Trim();
        var lists = chosen is ["hidden"] or ["log"];
        // A list takes no e-mail; a step takes exactly one.
        if (chosen.Count != 1 || lists != string.IsNullOrEmpty(email))
        {
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        var limit = int.TryParse(arguments["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 50;
        await using var store = FruvelaServer.OpenStore(options);
        await store.MigrateAsync(CancellationToken.None).ConfigureAwait(false);
        switch (chosen[0])
        {
            case "hidden":
                var hidden = await store.HiddenAccountsAsync(limit, CancellationToken.None).ConfigureAwait(false);
                await output.WriteLineAsync($"hidden accounts, highest credit first ({hidden.Count}):").ConfigureAwait(false);
                foreach (var a in hidden)
                {
                    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{a.Email}  {a.Name}  credit {a.Score} win {a.Bonus}  code {a.PublicCode}")).ConfigureAwait(false);
                }

                return 0;
            case "log":
                var log = await store.ModerationLogAsync(limit, CancellationToken.None).ConfigureAwait(false);
                await output.WriteLineAsync($"moderation log, newest first ({log.Count}):").ConfigureAwait(false);
                foreach (var e in log)
                {
                    await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture,
                        $"{At(e.AtMs)}  {e.Action,-6}  account {e.AccountId}  e-mail {e.EmailHash}  by {e.Operator}")).ConfigureAwait(false);
                }

                return 0;
        }

        var key = InputRules.EmailKey(email!);
        var by = new ModerationBy(Operator(arguments), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), UserLogin.EmailHash(key));
        var outcome = chosen[0] switch
        {
            "hide" => await store.SetHiddenAsync(key, hidden: true, by, CancellationToken.None).ConfigureAwait(false),
            "unhide" => await store.SetHiddenAsync(key, hidden: false, by, CancellationToken.None).ConfigureAwait(false),
            _ => await store.RemoveAccountAsync(key, by, CancellationToken.None).ConfigureAwait(false),
        };
        await output.WriteLineAsync((chosen[0], outcome) switch
        {
            (_, ModerationOutcome.NoSuchAccount) => $"{email}: no such account; nothing changed.",
            ("hide", ModerationOutcome.AlreadySo) => $"{email}: already hidden; nothing changed.",
            ("unhide", ModerationOutcome.AlreadySo) => $"{email}: not hidden; nothing changed.",
            ("hide", _) => $"{email}: hidden from the leaderboard and the places (by {by.Operator}, e-mail {by.EmailHash}).",
            ("unhide", _) => $"{email}: back on the leaderboard (by {by.Operator}, e-mail {by.EmailHash}).",
            _ => $"{email}: account removed with its login tokens; its credit ledger rows stay until their retention ends (by {by.Operator}, e-mail {by.EmailHash}).",
        }).ConfigureAwait(false);
        return outcome == ModerationOutcome.NoSuchAccount ? 1 : 0;
    }

    /// <summary>Who ran it: the --operator option, else the user the command runs as (sudo's caller when run through sudo).</summary>
    private static string Operator(IConfiguration arguments)
    {
        var given = arguments["operator"]?.Trim();
        if (!string.IsNullOrEmpty(given))
        {
            return given.Length > 100 ? given[..100] : given;
        }

        var user = Environment.UserName;
        return Environment.GetEnvironmentVariable("SUDO_USER") is { Length: > 0 } caller && caller != user ? $"{caller} (as {user})" : user;
    }

    private static string At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
