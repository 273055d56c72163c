using System.Security.Cryptography;
using Fruvela.Server.Security;
using Fruvela.Server.Storage;

namespace Fruvela.Server.Load;

internal sealed record SeededAccount(string Email, string Password, string PublicCode, long Score);

/// <summary>Writes accounts straight into the store, their secrets sealed with the server key the
/// server will find in the same data folder.</summary>
internal static class Seeder
{
    public static async Task<List<SeededAccount>> SeedAsync(FruvelaServerOptions options, int count, bool ties = false)
    {
        var box = new SecretBox(SecretBox.LoadOrCreateKey(options));
        await using IGameStore store = options.Storage == StorageProvider.Postgres ? new PostgresGameStore(options) : new SqliteGameStore(options);
        await store.MigrateAsync(CancellationToken.None);
        var accounts = new List<SeededAccount>(count);
        var codes = new HashSet<string>(count);
        var random = new Random(1);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        const int Batch = 10_000;
        for (var start = 0; start < count; start += Batch)
        {
            var batch = new List<NewAccount>(Batch);
            for (var i = start; i < Math.Min(count, start + Batch); i++)
            {
                var email = $"player{i}@load.example";
                var password = $"password-{i}";
                string code;
                do
                {
                    code = Secrets.NewPublicCode();
                }
                while (!codes.Add(code));
                // With ties, every other player has no credit: one tie of half the players at the bottom.
                long score = ties && i % 2 == 1 ? 0 : random.Next(1, 1_000_000);
                batch.Add(new NewAccount(email, email, $"Player {i}", box.Seal(password, email), box.Seal(Secrets.NewLoginCode(), email),
                    code, score, 0, "0", now));
                accounts.Add(new SeededAccount(email, password, code, score));
            }

            await store.ImportAccountsAsync(batch, CancellationToken.None);
        }

        return accounts;
    }
}
