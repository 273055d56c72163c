using Fruvela.Server.Storage;

namespace Fruvela.Server.Security;

/// <summary>
/// Finds the server key and makes sure it is the one the database was sealed with. A new key is
/// made only for a database that holds nothing sealed; with accounts in the database a missing or
/// different key stops the start, since every player would fail every login.
/// </summary>
internal static class ServerKeyGuard
{
    private const string CheckText = "fruvela server key";
    private const string CheckBinding = "key check";

    public static async Task<byte[]> LoadAsync(FruvelaServerOptions options, IGameStore store, CancellationToken ct)
    {
        var check = await store.ReadKeyCheckAsync(ct).ConfigureAwait(false);
        var sample = check is null ? await store.SampleSealedAsync(ct).ConfigureAwait(false) : null;
        var key = SecretBox.ReadKey(options);
        if (key is null)
        {
            if (check is not null || sample is not null)
            {
                throw new StartRefusedException(
                    $"The server key file {options.ResolvedKeyFile} is missing, but the database holds accounts sealed with a key. " +
                    "Restore the key file from your backup (or set Fruvela:ServerKey). A new key would make every player's login fail.");
            }

            key = SecretBox.LoadOrCreateKey(options);
        }

        var box = new SecretBox(key);
        var opens = check is not null ? box.Open(check, CheckBinding) == CheckText
            : sample is null || box.Open(sample.Sealed, sample.BoundTo) is not null;
        if (opens)
        {
            // Instances starting together over one database: the first check stored holds for all.
            var stored = await store.PutKeyCheckAsync(box.Seal(CheckText, CheckBinding), ct).ConfigureAwait(false);
            opens = box.Open(stored, CheckBinding) == CheckText;
        }

        return opens ? key : throw new StartRefusedException(
            $"The server key ({(string.IsNullOrWhiteSpace(options.ServerKey) ? options.ResolvedKeyFile : "Fruvela:ServerKey")}) is not the key this database was sealed with. " +
            "Start with the key that belongs to this database; every player's login would fail with this one.");
    }
}
