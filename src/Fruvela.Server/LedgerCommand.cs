/*
 * Prints ledger rows as text and returns a process exit code. RunAsync reads its switches from
 * configuration, opens and migrates the store, queries either one account or the unusual saves,
 * and writes a heading with the row count, then one line per row through Format. Bad arguments end
 * it before the store is opened.
 */
using System.Globalization;
using Fruvela.Server.Features;
using Fruvela.Server.Storage;

namespace Fruvela.Server;

/// <summary>
/// The operator's look at the credit ledger, run as the server program with the same settings:
/// <code>
/// Fruvela.Server ledger --email jane@example.com [--limit 50]   one account's history, newest first
/// Fruvela.Server ledger --unusual [--limit 50]                  the saves marked unusual, newest first
/// </code>
/// </summary>
internal static class LedgerCommand
{
    public const string Name = "ledger";

    public const string Usage = "usage: Fruvela.Server ledger (--email ADDRESS | --unusual) [--limit N] [--data-dir DIR] [--Fruvela:Storage=... ...]";

    public static async Task<int> RunAsync(FruvelaServerOptions options, IConfiguration arguments, TextWriter output)
    {
        var email = arguments["email"];
        // An absent switch reads as null and counts as off; any value other than "false" turns it
        // on.
        var unusual = arguments["unusual"] is { } u && !string.Equals(u, "false", StringComparison.OrdinalIgnoreCase);
        // NumberStyles.None takes digits only, so "-5", "+5" and "0" all fall back to 50.
        var limit = int.TryParse(arguments["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 50;
        // True when neither or both of the two modes are given. Past this point, email is
        // non-blank whenever unusual is false, which the email! uses below rely on.
        if (string.IsNullOrWhiteSpace(email) == !unusual)
        {
            await output.WriteLineAsync(Usage).ConfigureAwait(false);
            return 2;
        }

        await using var store = FruvelaServer.OpenStore(options);
        await store.MigrateAsync(CancellationToken.None).ConfigureAwait(false);
        var rows = await store.LedgerAsync(unusual ? null : InputRules.EmailKey(email!.Trim()), unusual, limit, CancellationToken.None).ConfigureAwait(false);
        await output.WriteLineAsync(unusual ? $"unusual saves, newest first ({rows.Count}):" : $"credit ledger of {email!.Trim()}, newest first ({rows.Count}):").ConfigureAwait(false);
        foreach (var row in rows)
        {
            await output.WriteLineAsync(Format(row)).ConfigureAwait(false);
        }

        return 0;
    }

    public static string Format(LedgerEntry row)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(row.AtMs).ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
        // A kind without a wording here still prints, under its enum name or number.
        var kind = row.Kind switch
        {
            LedgerKind.Save => "save",
            LedgerKind.TransferOut => "transfer out",
            LedgerKind.TransferIn => "transfer in",
            _ => row.Kind.ToString(),
        };
        // Shows the first 8 hex digits, which takes a hash of at least 4 bytes; a null or empty
        // one prints "-".
        var session = row.SessionHash is { Length: > 0 } h ? Convert.ToHexStringLower(h)[..8] : "-";
        // Padding to 12 fits "transfer out", the longest wording, so the columns after it line up.
        return string.Create(CultureInfo.InvariantCulture,
            $"{at}  {row.Email}  {kind,-12}  credit {row.OldScore} win {row.OldBonus} -> credit {row.NewScore} win {row.NewBonus}  session {session}{(row.Unusual ? "  UNUSUAL" : "")}");
    }
}
