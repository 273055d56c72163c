/*
 * Runs an operator's ledger request once against the account store and writes plain text to the
 * given writer. RunAsync reads the options, refuses contradictory combinations before the store is
 * opened, then takes one of three paths: clear a mark, list marked accounts, or list ledger rows
 * through Format. The result is a process exit code: 0 for done, 1 for an unknown account when
 * clearing, 2 for a refused command line.
 */
using System.Globalization;
using Fruvela.Server.Features;
using Fruvela.Server.Storage;

namespace Fruvela.Server;

/// <summary>
/// The operator's look at the credit ledger, run as the server program with the same settings:
/// <code>
/// Fruvela.Server ledger --email jane@example.com [--limit 50]   one account's history, newest first
/// Fruvela.Server ledger --unusual [--limit 50]                  the saves beyond the honest-play bound, newest first
/// Fruvela.Server ledger --marked [--limit 50]                   the accounts kept off the leaderboard for such a save
/// Fruvela.Server ledger --clear-mark --email jane@example.com   puts a marked account back on the leaderboard
/// </code>
/// </summary>
internal static class LedgerCommand
{
    public const string Name = "ledger";

    public const string Usage = "usage: Fruvela.Server ledger (--email ADDRESS | --unusual | --marked | --clear-mark --email ADDRESS) [--limit N] [--data-dir DIR] [--Fruvela:Storage=... ...]";

    public static async Task<int> RunAsync(FruvelaServerOptions options, IConfiguration arguments, TextWriter output)
    {
        var email = arguments["email"]?.Trim();
        // IsSet treats a missing option or the value "false" as off, so "--unusual=false" does not
        // count towards the lists below.
        var unusual = IsSet(arguments, "unusual");
        var marked = IsSet(arguments, "marked");
        var clear = IsSet(arguments, "clear-mark");
        // NumberStyles.None admits digits alone, so "-5", "+5", "abc" and "0" all fall back to 50
        // without an error.
        var limit = int.TryParse(arguments["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 50;
        var hasEmail = !string.IsNullOrWhiteSpace(email);
        var lists = (unusual ? 1 : 0) + (marked ? 1 : 0);
        // Clearing needs an e-mail and no list; otherwise an e-mail must stand alone, and without
        // one exactly one list is needed. So "--email X --marked" (lists = 1) and "--unusual
        // --marked" (lists = 2) both end in the usage text.
        if (clear ? !hasEmail || lists > 0 : hasEmail ? lists > 0 : lists != 1)
        {
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        await using var store = FruvelaServer.OpenStore(options);
        await store.MigrateAsync(CancellationToken.None).ConfigureAwait(false);
        if (clear)
        {
            // The check above guarantees an e-mail here. The store is asked with the normalised
            // key, while the messages repeat the trimmed text the operator typed.
            var cleared = await store.ClearMarkAsync(InputRules.EmailKey(email!), CancellationToken.None).ConfigureAwait(false);
            await output.WriteLineAsync(cleared switch
            {
                MarkClearing.Cleared => $"{email}: mark cleared; the account is back on the leaderboard.",
                MarkClearing.NotMarked => $"{email}: the account is not marked; nothing changed.",
                _ => $"{email}: no such account.",
            }).ConfigureAwait(false);
            // An account that was not marked still gives 0, since the wanted state already holds.
            return cleared == MarkClearing.NoSuchAccount ? 1 : 0;
        }

        if (marked)
        {
            var accounts = await store.MarkedAccountsAsync(limit, CancellationToken.None).ConfigureAwait(false);
            await output.WriteLineAsync($"accounts kept off the leaderboard, highest credit first ({accounts.Count}):").ConfigureAwait(false);
            foreach (var a in accounts)
            {
                await output.WriteLineAsync(string.Create(CultureInfo.InvariantCulture, $"{a.Email}  {a.Name}  credit {a.Score} win {a.Bonus}  code {a.PublicCode}")).ConfigureAwait(false);
            }

            return 0;
        }

        // Here either the e-mail or --unusual is set, not both, so the key is null exactly when
        // unusual rows of all accounts are wanted.
        var rows = await store.LedgerAsync(unusual ? null : InputRules.EmailKey(email!), unusual, limit, CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync(unusual ? $"unusual saves, newest first ({rows.Count}):" : $"credit ledger of {email}, newest first ({rows.Count}):").ConfigureAwait(false);
        foreach (var row in rows)
        {
            await output.WriteLineAsync(Format(row)).ConfigureAwait(false);
        }

        return 0;
    }

    /// <summary>The command's switches, which may stand alone ("--marked").</summary>
    public static readonly string[] Switches = ["--unusual", "--marked", "--clear-mark"];

    public static string[] WithSwitchValues(string[] args) => Operations.OperatorCommands.WithSwitchValues(args, Switches);

    private static bool IsSet(IConfiguration arguments, string name) => Operations.OperatorCommands.IsSet(arguments, name);

    /// <summary>
    /// Turns one row into a single line of text; a kind without a case of its own prints its enum
    /// name.
    /// </summary>
    public static string Format(LedgerEntry row)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(row.AtMs).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        var kind = row.Kind switch
        {
            LedgerKind.Save => "save",
            LedgerKind.TransferOut => "transfer out",
            LedgerKind.TransferIn => "transfer in",
            _ => row.Kind.ToString(),
        };
        // Eight hex digits are the first four bytes of the hash: 0A 1B 2C 3D gives "0a1b2c3d". A
        // non-empty hash must therefore have at least four bytes; null or empty prints "-".
        var session = row.SessionHash is { Length: > 0 } h ? Convert.ToHexStringLower(h)[..8] : "-";
        // The width 12 is the length of "transfer out", the longest label named above, so the
        // credit columns line up.
        return string.Create(CultureInfo.InvariantCulture,
            $"{at}  {row.Email}  {kind,-12}  credit {row.OldScore} win {row.OldBonus} -> credit {row.NewScore} win {row.NewBonus}  session {session}{(row.Unusual ? "  UNUSUAL" : "")}");
    }
}
