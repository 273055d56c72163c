/*
 * Turns a current database back into the shape of schema version 2, then starts a server on it and
 * checks that the login tokens survive the upgrade. Accounts and tokens are made by a real server,
 * which is stopped before the file is rewritten by hand. The next start does the upgrade, and
 * logins through it show whether each token still belongs to its own account.
 */
using Fruvela.Server.Tests.Harness;
using Microsoft.Data.Sqlite;

namespace Fruvela.Server.Tests;

/// <summary>A SQLite file made by an earlier version is brought up to date at start and keeps what it holds.</summary>
public sealed class SqliteUpgradeTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    [Fact]
    public async Task LoginTokensKeptByTokenMoveToTheAccountAndStillLogIn()
    {
        var (server, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane@example.com", "secret12");
        var john = await client.NewPlayerAsync("John", "john@example.com", "secret34");
        // The server must let go of the folder before the tables are changed under it and before
        // another server can start there.
        await server.StopAsync();
        var file = Path.Combine(((SqliteTestStore)Store!).DataDir, "fruvela.db");

        // The earlier table: keyed by token, with an index by account; and the earlier ledger rule.
        var ledgerStep = Storage.Schema.Sqlite[1];
        // Cuts from the first `from` through the end of the first `to`, both included: with "X"
        // and "Y", "aXbYc" gives "XbY". Both searches begin at the start of the step, so the first
        // `to` has to come after `from`, and both must be present.
        string Part(string from, string to) => ledgerStep[ledgerStep.IndexOf(from, StringComparison.Ordinal)..(ledgerStep.IndexOf(to, StringComparison.Ordinal) + to.Length)];
        // Without pooling, disposing the connection really closes the file, so nothing here holds
        // it open when the next server starts.
        await using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString()))
        {
            await db.OpenAsync();
            await using var back = db.CreateCommand();
            // Order matters. SQLite will not drop a column that an index or trigger still uses, so
            // those go first. The tokens are copied before their table is dropped, and the old
            // trigger goes before the one cut from the schema step is created. Setting the version
            // to 2 is what makes the next start run the later steps again.
            back.CommandText = """
                -- The steps after it undone first.
                DROP TABLE moderation_log;
                DROP INDEX accounts_leaderboard;
                ALTER TABLE accounts DROP COLUMN hidden;
                CREATE INDEX accounts_leaderboard ON accounts (score DESC, id);
                CREATE TABLE earlier (token_hash BLOB PRIMARY KEY, account_id INTEGER NOT NULL REFERENCES accounts (id), expires INTEGER NOT NULL) WITHOUT ROWID;
                INSERT INTO earlier SELECT token_hash, account_id, expires FROM login_tokens;
                DROP TABLE login_tokens;
                ALTER TABLE earlier RENAME TO login_tokens;
                CREATE INDEX login_tokens_account ON login_tokens (account_id);
                DROP TRIGGER accounts_ledger;
                ALTER TABLE accounts DROP COLUMN marked;
                ALTER TABLE accounts DROP COLUMN bound_full_at;
                ALTER TABLE accounts DROP COLUMN saved_at;
                UPDATE schema_version SET version = 2;
                """ + Part("CREATE TABLE ledger_rule", "VALUES (1, 150, 1000);") + Part("CREATE TRIGGER accounts_ledger", "END;");
            await back.ExecuteNonQueryAsync();
        }

        var (_, again) = await StartAnotherAsync();

        Assert.Equal(1, (await again.LoginAsync(jane.Email, jane.Token, "", Start)).Status);
        Assert.Equal(1, (await again.LoginAsync(john.Email, john.Token, "", Start)).Status);
        // Two players are needed for this: John's token must not open Jane's account, which would
        // happen if the move mixed up the owners.
        Assert.Equal(ApiStatus.LoginFailed, (await again.LoginAsync(jane.Email, john.Token, "", Start)).Status);
    }
}
