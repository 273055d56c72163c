/*
 * Runs the moderation command against the store of a running server and checks the result from
 * both sides: the command's exit code and output, and what players then see through the game
 * client. ModerateAsync runs the command inside the test process and needs the store that
 * StartAsync sets up. The nested classes choose the database and say whether a running server's
 * places follow the command, which decides if the hiding test must restart the server. Ledger rows
 * are counted with SQL on the database itself.
 */
using Fruvela.Server.Operations;
using Fruvela.Server.Tests.Harness;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>The operator hides a player from the board and brings them back, and removes an account on
/// the player's request; every step is logged with who ran it.</summary>
public abstract class ModerationTests : ServerTests
{
    public sealed class OnSqlite : ModerationTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

        // The command is another process: the server's order follows only its own writes until it starts again.
        protected override bool PlacesFollowTheCommand => false;
    }

    public sealed class OnPostgres : ModerationTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    /// <summary>Whether a running server's places follow a step the command took.</summary>
    protected virtual bool PlacesFollowTheCommand => true;

    /// <summary>
    /// Returns the exit code with the printed text. In these tests 0 means done or nothing to
    /// change, 1 no such account and 2 wrong usage.
    /// </summary>
    private async Task<(int Code, string Output)> ModerateAsync(params string[] args)
    {
        // The command-line provider takes the argument after a key without an equals sign as its
        // value, so a bare --hide would swallow --email. The switches therefore go through
        // WithSwitchValues first.
        var configuration = new ConfigurationBuilder().AddCommandLine(OperatorCommands.WithSwitchValues(args, ModerationCommand.Switches)).Build();
        using var output = new StringWriter();
        var code = await ModerationCommand.RunAsync(Store!.NewOptions(), configuration, output);
        return (code, output.ToString());
    }

    /// <summary>
    /// Keeps the order of the answer, so a comparison checks who is on the board and also who
    /// stands higher.
    /// </summary>
    private static async Task<string[]> BoardAsync(GameClient client) =>
        [.. (await client.HighAsync(10, 0)).Data.Select(row => row.GetProperty("guser_name").GetString()!)];

    [SkippableFact]
    public async Task AHiddenPlayerLeavesTheBoardAndThePlacesAndComesBack()
    {
        var (server, client) = await StartAsync(o => o.RankFeedMilliseconds = 0);
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
        var joe = await client.NewPlayerAsync("Joe", "joe@example.com");
        // Saves far apart on the test clock, so that none is beyond what play can reach (and marked).
        Clock.Advance(TimeSpan.FromMinutes(10));
        // Puts Jane above Joe, who still has his starting credit, so that Joe's place can only
        // become 1 when she is hidden.
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 500, 0)).Status);

        // The address is written in another case than at registration and must still find the
        // account.
        var hide = await ModerateAsync("--hide", "--email", "Jane@Example.com", "--operator", "alice");
        var again = await ModerateAsync("--hide", "--email", "jane@example.com", "--operator", "alice");
        // The board and the player's info are read before any restart: they must follow the
        // command at once on both databases, unlike the places.
        var hiddenBoard = await BoardAsync(client);
        var hiddenInfo = await client.InfoAsync(jane.PublicCode);
        if (!PlacesFollowTheCommand)
        {
            // The first server stops before another opens the same store. The new one reads its
            // order afresh and so leaves Jane out.
            await server.StopAsync();
            (_, client) = await StartAnotherAsync(o => o.RankFeedMilliseconds = 0);
        }

        var joesPlace = (await client.InfoAsync(joe.PublicCode)).Num(0, "rank");
        var list = await ModerateAsync("--hidden");
        // Hidden, the player still plays: saves and logins go on.
        Clock.Advance(TimeSpan.FromMinutes(10));
        // Uses the session from registration, which must outlive both the hiding and, on SQLite,
        // the restart.
        Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 600, 0)).Status);
        var unhide = await ModerateAsync("--unhide", "--email", "jane@example.com", "--operator", "bob");

        Assert.Equal(0, hide.Code);
        Assert.Contains("hidden from the leaderboard", hide.Output, StringComparison.Ordinal);
        Assert.Equal((0, "jane@example.com: already hidden; nothing changed."), (again.Code, again.Output.Trim()));
        Assert.Equal(["Joe"], hiddenBoard);
        Assert.Equal(ApiStatus.NoSuchPlayer, hiddenInfo.Status);
        Assert.Equal(1, joesPlace);
        Assert.Contains("hidden accounts, highest credit first (1):", list.Output, StringComparison.Ordinal);
        Assert.Contains("jane@example.com  Jane  credit 500", list.Output, StringComparison.Ordinal);
        Assert.Equal(0, unhide.Code);
        // Jane returns with the 600 saved while she was hidden, so she stands above Joe again.
        Assert.Equal(["Jane", "Joe"], await BoardAsync(client));
        Assert.Equal(600, await client.CreditAsync(jane));

        var log = await ModerateAsync("--log");
        var lines = log.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Three steps were run but two are logged: the second --hide changed nothing and leaves no
        // entry.
        Assert.Equal("moderation log, newest first (2):", lines[0]);
        // The log shows the e-mail as 16 hex digits, not as the address.
        Assert.Matches(@"unhide  account \d+  e-mail [0-9a-f]{16}  by bob$", lines[1]);
        Assert.Matches(@"hide    account \d+  e-mail [0-9a-f]{16}  by alice$", lines[2]);
    }

    [SkippableFact]
    public async Task ARemovedAccountIsGoneButItsLedgerRowsStay()
    {
        var (_, client) = await StartAsync();
        // Jane must register first: the log check and the ledger query below both rely on her
        // being account 1.
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        await client.NewPlayerAsync("Joe", "joe@example.com");
        await client.SaveAsync(jane.Session, jane.Email, 250, 5);

        // Without --operator the step is logged as the user running the command.
        var removed = await ModerateAsync("--remove", "--email", "jane@example.com");
        // Removing twice is an error, exit code 1, whereas hiding twice is not.
        var missing = await ModerateAsync("--remove", "--email", "jane@example.com");

        Assert.Equal(0, removed.Code);
        Assert.Contains("account removed with its login tokens", removed.Output, StringComparison.Ordinal);
        Assert.Equal((1, "jane@example.com: no such account; nothing changed."), (missing.Code, missing.Output.Trim()));
        Assert.Equal(["Joe"], await BoardAsync(client));
        // Password, pass and session are each tried, because each is a separate way in that the
        // removal has to close.
        Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync(jane.Email, "secret12", "", Start)).Status);
        Assert.Equal(ApiStatus.LoginFailed, (await client.LoginAsync(jane.Email, jane.Token, "", Start)).Status);
        Assert.Equal(ApiStatus.SessionRefused, (await client.SaveAsync(jane.Session, jane.Email, 999, 0)).Status);
        var log = (await ModerateAsync("--log")).Output;
        Assert.Contains("remove  account 1  e-mail ", log, StringComparison.Ordinal);
        Assert.EndsWith("by " + Environment.UserName, log.Trim(), StringComparison.Ordinal);
        Assert.DoesNotContain("jane@example.com", log, StringComparison.Ordinal);
        // One row is left after one save before the removal and one refused save after it.
        Assert.Equal(1, await FirstAccountsLedgerRowsAsync());

        // The address is free again: the player may come back as a new account.
        var back = await client.NewPlayerAsync("Jane", "jane@example.com");
        // The new account begins with the starting credit of 100; the 250 of the removed one does
        // not come back.
        Assert.Equal(100, await client.CreditAsync(back));
    }

    [SkippableFact]
    public async Task AStepNeedsExactlyOneActionAndAnAddress()
    {
        await StartAsync();
        // The cases are no action, an action without an address, two actions at once, and the
        // listing with an address it does not take. Array.Empty gives the array its element type,
        // which the bracketed lists cannot do alone.
        foreach (var args in new[] { Array.Empty<string>(), ["--hide"], ["--hide", "--unhide", "--email", "a@b.cc"], ["--hidden", "--email", "a@b.cc"] })
        {
            var (code, output) = await ModerateAsync(args);
            Assert.Equal(2, code);
            Assert.StartsWith("usage: Fruvela.Server moderate", output, StringComparison.Ordinal);
        }
    }

    /// <summary>The ledger rows of the first account, read from the database itself.</summary>
    private async Task<long> FirstAccountsLedgerRowsAsync()
    {
        // Both databases return count(*) as a 64-bit integer, so the same cast to long works in
        // either branch.
        const string sql = "SELECT count(*) FROM credit_ledger WHERE account_id = 1";
        if (Store is PostgresTestStore pg)
        {
            await using var connection = new NpgsqlConnection(pg.ConnectionString);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(sql, connection);
            return (long)(await command.ExecuteScalarAsync())!;
        }

        // Without pooling, disposing the connection really closes the database file; a pooled one
        // would hold it open after the test.
        await using var sqlite = new SqliteConnection($"Data Source={Path.Combine(((SqliteTestStore)Store!).DataDir, "fruvela.db")};Pooling=false");
        await sqlite.OpenAsync();
        await using var count = sqlite.CreateCommand();
        count.CommandText = sql;
        return (long)(await count.ExecuteScalarAsync())!;
    }
}
