/*
 * Brings each store to the limit of what it can take at once and compares the answers given with
 * the balances stored afterwards. On Postgres the limit is the connection pool, which is either
 * flooded with logins or emptied by the test holding its one connection. On SQLite it is the queue
 * in front of the writer: a test stops the writer with HoldWriterAsync, lines up writes while
 * WaitForQueuedAsync confirms the queue length, and then sets the release event. The release must
 * come before any queued write is awaited, or the test would wait for itself.
 */
using System.Net;
using Fruvela.Server.Storage;
using Fruvela.Server.Tests.Harness;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Fruvela.Server.Tests;

/// <summary>Bounded resources: when the store has no room, the answer is "busy, try again", and
/// nothing is half done.</summary>
public sealed class BusyTests
{
    /// <summary>
    /// The nested classes derive from ServerTests directly and not from a shared base, because the
    /// two stores run short of different things and share no test.
    /// </summary>
    public sealed class OnPostgres : ServerTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();

        [SkippableFact]
        public async Task ConcurrentLoginsStayWithinThePoolCapAndNoneFails()
        {
            var (_, client) = await StartAsync(o => o.PostgresMaxConnections = 4);
            var players = new List<Player>();
            for (var i = 0; i < 10; i++)
            {
                players.Add(await client.NewPlayerAsync($"Player{i}", $"player{i}@example.com", "secret12"));
            }

            var peak = 0L;
            using var stop = new CancellationTokenSource();
            var watch = Task.Run(async () =>
            {
                // A connection of the test's own, outside the server's pool, so that sampling
                // takes none of the four places.
                await using var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresTestStore.Variable));
                await admin.OpenAsync();
                var database = new NpgsqlConnectionStringBuilder(((PostgresTestStore)Store!).ConnectionString).Database;
                while (!stop.IsCancellationRequested)
                {
                    // Restricted to this test's database and to client sessions, so background
                    // processes and other databases do not inflate the count.
                    await using var count = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE datname = @d AND backend_type = 'client backend' AND application_name <> @feed", admin);
                    count.Parameters.AddWithValue("d", database!);
                    // The players' order reads its feed on a connection of its own, beside the pool.
                    count.Parameters.AddWithValue("feed", PostgresRankFeed.ApplicationName);
                    // Only this task writes peak, and it is read after the task has been awaited,
                    // so it needs no lock.
                    peak = Math.Max(peak, (long)(await count.ExecuteScalarAsync())!);
                    await Task.Delay(5);
                }
            });

            // All 300 logins start together, 30 for each of the ten players, against a pool of
            // four.
            var answers = await Task.WhenAll(Enumerable.Range(0, 300).Select(i => client.LoginAsync(players[i % 10].Email, "secret12", "", ServerTests.Start)));
            await stop.CancelAsync();
            await watch;

            // A login that waits too long for a connection may be told busy; any other failure
            // means the cap leaked through as an error.
            Assert.All(answers, a => Assert.True(a.Status is 1 or ApiStatus.Busy, a.Text));
            // The lower bound of 1 shows that the watcher did see connections; a peak of 0 would
            // satisfy the cap without proving anything.
            Assert.InRange(peak, 1, 4);
        }

        [SkippableFact]
        public async Task NoFreeConnectionWithinTheWaitAnswersBusy()
        {
            var (server, client) = await StartAsync(o =>
            {
                o.PostgresMaxConnections = 1;
                o.PostgresConnectionWaitSeconds = 1;
            });
            var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
            var store = (PostgresGameStore)server.Services.GetRequiredService<IGameStore>();

            Answer busy;
            // Takes the pool's only connection from the server's own data source, so the save
            // waits its one second in vain. The connection goes back at the end of the block, and
            // the calls after it depend on that.
            await using (var held = await store.DataSource.OpenConnectionAsync())
            {
                busy = await client.SaveAsync(jane.Session, jane.Email, 500, 0);
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.Http);
            Assert.Equal(ApiStatus.Busy, busy.Status);
            Assert.Contains("busy", busy.Message, StringComparison.Ordinal);
            // Still the opening credit: the busy save wrote nothing, and the same save sent again
            // is accepted.
            Assert.Equal(100, await client.CreditAsync(jane));
            Assert.Equal(1, (await client.SaveAsync(jane.Session, jane.Email, 500, 0)).Status);
        }
    }

    public sealed class OnSqlite : ServerTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

        [Fact]
        public async Task AFullWriteQueueAnswersBusy()
        {
            var (server, client) = await StartAsync(o => o.SqliteWriteQueueLimit = 1);
            var jane = await client.NewPlayerAsync("Jane", "jane@example.com");
            var store = (SqliteGameStore)server.Services.GetRequiredService<IGameStore>();

            using var release = new ManualResetEventSlim();
            var holding = store.Writer.HoldWriterAsync(release);
            // Waits until the holding work has left the queue and occupies the writer; otherwise
            // it could take the single place meant for the next save.
            await store.Writer.WaitForQueuedAsync(0);
            var queued = client.SaveAsync(jane.Session, jane.Email, 300, 0);
            // The first save must be in the queue before the second is sent, or either of them
            // might be the one refused.
            await store.Writer.WaitForQueuedAsync(1);
            var busy = await client.SaveAsync(jane.Session, jane.Email, 400, 0);
            release.Set();
            await holding;

            Assert.Equal(ApiStatus.Busy, busy.Status);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, busy.Http);
            Assert.Equal(1, (await queued).Status);
            // 300 is the save that waited its turn; the refused 400 left no trace.
            Assert.Equal(300, await client.CreditAsync(jane));
        }

        [Fact]
        public async Task AFailingWriteFailsAloneAndEveryWriteIsAnsweredByWhatHappenedToIt()
        {
            var (server, client) = await StartAsync();
            var players = new List<Player>();
            for (var i = 0; i < 4; i++)
            {
                players.Add(await client.NewPlayerAsync($"Player{i}", $"player{i}@example.com"));
            }

            var store = (SqliteGameStore)server.Services.GetRequiredService<IGameStore>();

            // One batch: a save, a write that throws, a save.
            var release = new ManualResetEventSlim();
            var holding = store.Writer.HoldWriterAsync(release);
            await store.Writer.WaitForQueuedAsync(0);
            Clock.Advance(TimeSpan.FromMinutes(1)); // time enough for play to reach the credits saved below
            var first = client.SaveAsync(players[0].Session, players[0].Email, 1000, 0);
            await store.Writer.WaitForQueuedAsync(1);
            var throwing = store.Writer.WriteAsync<int>((c, tx) => throw new InvalidOperationException("not a database error"));
            var second = client.SaveAsync(players[1].Session, players[1].Email, 2000, 0);
            await store.Writer.WaitForQueuedAsync(3);
            release.Set();
            await holding;
            // The exception reaches the caller that queued the failing work, while the saves on
            // either side of it still succeed.
            var thrown = await Assert.ThrowsAsync<InvalidOperationException>(() => throwing);
            Assert.Equal("not a database error", thrown.Message);
            Assert.Equal(1, (await first).Status);
            Assert.Equal(1, (await second).Status);

            // Another: a save, a write after which SQLite has rolled the whole transaction back, a save.
            release = new ManualResetEventSlim();
            // Uses a fresh event because the first one stays set and would let the writer go at
            // once.
            holding = store.Writer.HoldWriterAsync(release);
            await store.Writer.WaitForQueuedAsync(0);
            var third = client.SaveAsync(players[2].Session, players[2].Email, 3000, 0);
            await store.Writer.WaitForQueuedAsync(1);
            var rollingBack = store.Writer.WriteAsync((c, tx) =>
            {
                // Ends the batch's transaction from inside, undoing the third save that ran before
                // it. The delegate then returns normally, so the lost transaction has to be
                // noticed by the writer.
                c.Command("ROLLBACK", tx).ExecuteNonQuery();
                return (0, true);
            });
            var fourth = client.SaveAsync(players[3].Session, players[3].Email, 4000, 0);
            await store.Writer.WaitForQueuedAsync(3);
            release.Set();
            await holding;
            release.Dispose();
            await Assert.ThrowsAnyAsync<Exception>(() => rollingBack);

            // The rollback took the third save with it: it must not be answered as saved.
            Assert.Equal(ApiStatus.ServerError, (await third).Status);
            // The fourth save comes after the rollback and must still be stored, not dropped along
            // with the work before it.
            Assert.Equal(1, (await fourth).Status);
            var credits = new List<long>();
            foreach (var p in players)
            {
                credits.Add(await client.CreditAsync(p));
            }

            // In player order: the third keeps the opening 100 because its save was rolled back,
            // and the others hold what they were told was saved.
            Assert.Equal([1000L, 2000L, 100L, 4000L], credits);
        }
    }
}
