/*
 * Drives saves and transfers through the client, then reads the ledger back through the server's
 * IGameStore or the operator command, on SQLite and on PostgreSQL. Time comes from the test clock,
 * which moves only when a test advances it, so the honest-play verdicts and the retention ages are
 * exact. A new player starts at credit 100 and win 0, which is the old value in the first row of
 * each history. Histories come back newest first, so expected lists read backwards from the order
 * of the calls.
 */
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace Fruvela.Server.Tests;

/// <summary>Every accepted save and transfer leaves a ledger row; saves beyond the honest-play bound
/// are marked unusual but kept.</summary>
public abstract class LedgerTests : ServerTests
{
    public sealed class OnSqlite : LedgerTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : LedgerTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task SavesAndTransfersAreRecordedAndARiseBeyondTheHonestPlayBoundIsMarked()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 1100, 50)).Status);  // ten times in ten seconds: honest
        // The short gap is what makes the next save unusual: it raises the credit from 1100 to
        // 13200 with only 100 ms since the last one. The save still returns 1, so the player isn't
        // told of the mark.
        Clock.Advance(TimeSpan.FromMilliseconds(100));
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 13200, 1)).Status);  // eleven times a tenth of a second later
        Assert.Equal(1, (await client.TransferAsync(jane, joe, 200)).Status);
        // Joe's session is used with Jane's e-mail. The refusal must leave no row, which the exact
        // three-row history below confirms.
        Assert.Equal(ApiStatus.SessionRefused, (await client.SaveAsync(joe.Session, jane.Email, 999_999, 0)).Status);

        var store = server.Services.GetRequiredService<IGameStore>();
        var history = await store.LedgerAsync("jane@example.com", false, 10, CancellationToken.None);
        // A null e-mail with the unusual flag set asks for marked rows across accounts, so the
        // single result also shows that neither Joe's row nor Jane's other rows were marked.
        var unusual = await store.LedgerAsync(null, true, 10, CancellationToken.None);

        // Each row's old values equal the new values of the row before it: 100/0 to 1100/50, then
        // 13200/1, then 13000/1 after 200 is sent. The transfer moves credit only, and its row
        // isn't unusual although the account is already marked.
        Assert.Equal(
            [(LedgerKind.TransferOut, 13200L, 1L, 13000L, 1L, false), (LedgerKind.Save, 1100L, 50L, 13200L, 1L, true), (LedgerKind.Save, 100L, 0L, 1100L, 50L, false)],
            history.Select(r => (r.Kind, r.OldScore, r.OldBonus, r.NewScore, r.NewBonus, r.Unusual)));
        Assert.All(history, r => Assert.Equal(Security.Secrets.Hash(jane.Session), r.SessionHash));
        var received = Assert.Single(await store.LedgerAsync("joe@example.com", false, 10, CancellationToken.None));
        Assert.Equal((LedgerKind.TransferIn, 100L, 300L), (received.Kind, received.OldScore, received.NewScore));
        var marked = Assert.Single(unusual);
        Assert.Equal(("jane@example.com", 13200L), (marked.Email, marked.NewScore));
        // Kept, and the account marked.
        Assert.Equal(("jane@example.com", 13000L), Assert.Single(await store.MarkedAccountsAsync(10, CancellationToken.None)) is var m ? (m.Email, m.Score) : default);
    }

    [SkippableFact]
    public async Task TheOperatorCommandListsAnAccountsHistoryAndTheUnusualSaves()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        // Both saves happen at the clock's start time, which fixes the timestamp expected in the
        // output. The rise to 150 is within the bound even with no time passed, and the rise to
        // 1000000 is not, so just one unusual row is expected.
        await client.SaveAsync(jane.Session, jane.Email, 150, 7);
        await client.SaveAsync(jane.Session, jane.Email, 1_000_000, 0);
        var options = Store!.NewOptions();

        async Task<(int Code, string Output)> Run(params string[] args)
        {
            // The arguments go to the configuration parser as they are, so a switch needs an
            // explicit value, as in "--unusual true" below.
            var configuration = new ConfigurationBuilder().AddCommandLine(args).Build();
            using var output = new StringWriter();
            var code = await LedgerCommand.RunAsync(options, configuration, output);
            return (code, output.ToString());
        }

        // The capital J checks that the lookup ignores case, while the heading repeats the address
        // as it was typed.
        var history = await Run("--email", "Jane@example.com");
        var unusual = await Run("--unusual", "true");
        var neither = await Run();

        Assert.Equal(0, history.Code);
        Assert.Contains("credit ledger of Jane@example.com, newest first (2)", history.Output, StringComparison.Ordinal);
        Assert.Contains("save          credit 100 win 0 -> credit 150 win 7", history.Output, StringComparison.Ordinal);
        Assert.Contains("credit 150 win 7 -> credit 1000000 win 0", history.Output, StringComparison.Ordinal);
        Assert.Contains("2026-03-01 12:00:00Z", history.Output, StringComparison.Ordinal);
        Assert.Equal(0, unusual.Code);
        Assert.Contains("unusual saves, newest first (1)", unusual.Output, StringComparison.Ordinal);
        Assert.Contains("jane@example.com", unusual.Output, StringComparison.Ordinal);
        Assert.Contains("UNUSUAL", unusual.Output, StringComparison.Ordinal);
        Assert.Equal(2, neither.Code);
        // The rows hold a hash of the session, and the operator's output must not reveal the
        // session itself.
        Assert.DoesNotContain(jane.Session, history.Output + unusual.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task RowsPastTheRetentionAreDropped()
    {
        var (server, client) = await StartAsync(o =>
        {
            o.LedgerRetention = TimeSpan.FromDays(30);
            // The session has to outlive the whole test, 35 days on the clock, so that the save on
            // day 20 is accepted with the session from day 0.
            o.SessionLifetime = TimeSpan.FromDays(60);
        });
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        await client.SaveAsync(jane.Session, jane.Email, 150, 0);
        Clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 160, 0)).Status);
        Clock.Advance(TimeSpan.FromDays(15));

        // At day 35 the first row is 35 days old and the second 15, so a retention of 30 days
        // drops only the first. Calling the housekeeping directly makes it run at this exact clock
        // time.
        await server.Services.GetRequiredService<Housekeeping>().RunOnceAsync(CancellationToken.None);

        var kept = Assert.Single(await server.Services.GetRequiredService<IGameStore>().LedgerAsync("jane@example.com", false, 10, CancellationToken.None));
        Assert.Equal(160, kept.NewScore);
    }

    [SkippableFact]
    public async Task AfterEveryRowHasGonePastTheRetentionEachHistoryHoldsOnlyItsOwnRows()
    {
        var (server, client) = await StartAsync(o =>
        {
            o.LedgerRetention = TimeSpan.FromDays(30);
            o.SessionLifetime = TimeSpan.FromDays(60);
        });
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        await client.SaveAsync(jane.Session, jane.Email, 110, 0);
        await client.SaveAsync(jane.Session, jane.Email, 120, 0);
        await client.SaveAsync(joe.Session, joe.Email, 210, 0);
        await client.SaveAsync(joe.Session, joe.Email, 220, 0);
        // The four rows are now 31 days old, one day past the retention, so one run should empty
        // the ledger.
        Clock.Advance(TimeSpan.FromDays(31));
        await server.Services.GetRequiredService<Housekeeping>().RunOnceAsync(CancellationToken.None);

        // With the table empty, new rows may take the numbers of rows that have gone.
        await client.SaveAsync(jane.Session, jane.Email, 130, 0);
        // The new saves are split differently from the old ones: if numbering restarts at 1, Joe's
        // 230 takes number 2, which was Jane's 120. Anything still tying that number to Jane would
        // put Joe's row in her history.
        await client.SaveAsync(joe.Session, joe.Email, 230, 0);
        await client.SaveAsync(joe.Session, joe.Email, 240, 0);
        await client.SaveAsync(joe.Session, joe.Email, 250, 0);
        var store = server.Services.GetRequiredService<IGameStore>();

        var janes = await store.LedgerAsync("jane@example.com", false, 10, CancellationToken.None);
        var joes = await store.LedgerAsync("joe@example.com", false, 10, CancellationToken.None);

        Assert.Equal([130L], janes.Select(r => r.NewScore));
        // The clock stands still between these saves, so time alone can't put them in newest-first
        // order.
        Assert.Equal([250L, 240L, 230L], joes.Select(r => r.NewScore));
    }
}
