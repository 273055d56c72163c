/*
 * Holds the SQL texts that build and upgrade the two databases, one list per engine. An entry's
 * place in its list is its version: SqliteGameStore.MigrateAsync reads the recorded number, runs
 * the entries from that index on and records index + 1 after each, so a database at 3 runs entries
 * 3 and 4 and ends at 5. New steps therefore go at the end, and an edit to an entry reaches no
 * database that has already run it. Later entries build on earlier ones, replacing tables,
 * triggers and indexes made before. The lists are numbered apart, and the same place can hold
 * different work.
 */
namespace Fruvela.Server.Storage;

/// <summary>Schema steps, applied in order at start; a database records the last one it has.</summary>
internal static class Schema
{
    /// <summary>
    /// The accounts_ledger trigger logs each credit change and links it through ledger_head to the
    /// account's previous row. Its own UPDATE touches neither score nor bonus, so it does not fire
    /// itself again. A save with bound_full_at = -5000 gets unusual = 1 and marked = 1, and the
    /// account keeps 5000; the sign is gone, so a later transfer does not mark again. change_kind
    /// stays on the row, so every statement that sets score or bonus must set it too, or the change
    /// is logged under the last kind. The final leaderboard index serves only queries that repeat
    /// marked = 0 AND hidden = 0.
    /// </summary>
    public static readonly string[] Sqlite =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL,
            email_key TEXT NOT NULL UNIQUE,
            name TEXT NOT NULL,
            password_sealed BLOB NOT NULL,
            login_code_sealed BLOB NOT NULL,
            public_code TEXT NOT NULL UNIQUE,
            score INTEGER NOT NULL CHECK (score >= 0),
            bonus INTEGER NOT NULL CHECK (bonus >= 0),
            run_index TEXT NOT NULL,
            session_hash BLOB,
            session_expires INTEGER,
            created INTEGER NOT NULL
        );
        CREATE INDEX accounts_leaderboard ON accounts (score DESC, id);
        CREATE TABLE login_tokens (
            token_hash BLOB PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            expires INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE INDEX login_tokens_account ON login_tokens (account_id);
        """,
        """
        CREATE TABLE server_meta (
            name TEXT PRIMARY KEY,
            value BLOB NOT NULL
        ) WITHOUT ROWID;
        -- No index by account: each row links to the account's previous row, and the account row holds
        -- the newest, so a save adds no random index page (the ledger costs a save little).
        CREATE TABLE credit_ledger (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL,
            prev_id INTEGER,
            at INTEGER NOT NULL,
            kind INTEGER NOT NULL,
            old_score INTEGER NOT NULL,
            old_bonus INTEGER NOT NULL,
            new_score INTEGER NOT NULL,
            new_bonus INTEGER NOT NULL,
            session_hash BLOB,
            unusual INTEGER NOT NULL
        );
        CREATE INDEX credit_ledger_unusual ON credit_ledger (id) WHERE unusual = 1;
        CREATE TABLE ledger_rule (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            multiple INTEGER NOT NULL,
            max_reward INTEGER NOT NULL
        );
        INSERT INTO ledger_rule (id, multiple, max_reward) VALUES (1, 150, 1000);
        ALTER TABLE accounts ADD COLUMN change_at INTEGER;
        ALTER TABLE accounts ADD COLUMN change_kind INTEGER;
        ALTER TABLE accounts ADD COLUMN ledger_head INTEGER;
        -- A write that moves credit names its kind and time on the row; the ledger row follows in the
        -- same statement, so a save stays one statement.
        CREATE TRIGGER accounts_ledger AFTER UPDATE OF score, bonus ON accounts WHEN NEW.change_kind IS NOT NULL
        BEGIN
            INSERT INTO credit_ledger (account_id, prev_id, at, kind, old_score, old_bonus, new_score, new_bonus, session_hash, unusual)
            VALUES (NEW.id, OLD.ledger_head, NEW.change_at, NEW.change_kind, OLD.score, OLD.bonus, NEW.score, NEW.bonus,
                CASE WHEN NEW.change_kind = 3 THEN NULL ELSE NEW.session_hash END,
                NEW.change_kind = 1 AND NEW.score + NEW.bonus - OLD.score - OLD.bonus >
                    (SELECT multiple FROM ledger_rule) * (OLD.score + OLD.bonus) + (SELECT max_reward FROM ledger_rule));
            UPDATE accounts SET ledger_head = last_insert_rowid() WHERE id = NEW.id;
        END;
        """,
        """
        -- Tokens kept by account: a new one goes beside the account's others, one page, where the
        -- token-keyed table wrote one page for the token and another for its account index.
        CREATE TABLE login_tokens_by_account (
            account_id INTEGER NOT NULL REFERENCES accounts (id),
            token_hash BLOB NOT NULL,
            expires INTEGER NOT NULL,
            PRIMARY KEY (account_id, token_hash)
        ) WITHOUT ROWID;
        INSERT INTO login_tokens_by_account (account_id, token_hash, expires) SELECT account_id, token_hash, expires FROM login_tokens;
        DROP TABLE login_tokens;
        ALTER TABLE login_tokens_by_account RENAME TO login_tokens;
        """,
        """
        -- The honest-play bound: a save judged against the stored values sets bound_full_at to when the
        -- account's allowance is whole again, negated for a save beyond the bound; the trigger, which
        -- updates the row anyway, keeps the time, marks the account and flags the ledger row.
        -- saved_at: the last save.
        ALTER TABLE accounts ADD COLUMN marked INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE accounts ADD COLUMN bound_full_at INTEGER;
        ALTER TABLE accounts ADD COLUMN saved_at INTEGER;
        DROP TRIGGER accounts_ledger;
        DROP TABLE ledger_rule;
        CREATE TRIGGER accounts_ledger AFTER UPDATE OF score, bonus ON accounts WHEN NEW.change_kind IS NOT NULL
        BEGIN
            INSERT INTO credit_ledger (account_id, prev_id, at, kind, old_score, old_bonus, new_score, new_bonus, session_hash, unusual)
            VALUES (NEW.id, OLD.ledger_head, NEW.change_at, NEW.change_kind, OLD.score, OLD.bonus, NEW.score, NEW.bonus,
                CASE WHEN NEW.change_kind = 3 THEN NULL ELSE NEW.session_hash END,
                NEW.change_kind = 1 AND coalesce(NEW.bound_full_at < 0, 0));
            UPDATE accounts SET ledger_head = last_insert_rowid(),
                marked = marked OR coalesce(NEW.bound_full_at < 0, 0), bound_full_at = abs(NEW.bound_full_at)
            WHERE id = NEW.id;
        END;
        """,
        """
        -- Moderation: a hidden account is left off the leaderboard and the places; the log keeps who
        -- hid, brought back or removed which account (by number and e-mail hash, so a removal keeps no address).
        ALTER TABLE accounts ADD COLUMN hidden INTEGER NOT NULL DEFAULT 0;
        -- The order's index holds only the accounts on the board, so reading the order stays a walk of the index alone.
        DROP INDEX accounts_leaderboard;
        CREATE INDEX accounts_leaderboard ON accounts (score DESC, id) WHERE marked = 0 AND hidden = 0;
        CREATE TABLE moderation_log (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            operator TEXT NOT NULL,
            action TEXT NOT NULL,
            account_id INTEGER NOT NULL,
            email_hash TEXT NOT NULL
        );
        """,
    ];

    /// <summary>
    /// No trigger fills credit_ledger here and its rows carry no link; an index on account and id
    /// finds them instead. The stamping trigger writes the transaction number only when score,
    /// marked or hidden really changes: 500 to 500 leaves rank_xid alone, hiding renews it. A new
    /// column that takes accounts off the board must join both the trigger's column list and its
    /// WHEN, which is why two steps drop and recreate it around the same function. Inserts are
    /// stamped by the column default. A deleted row can hold no stamp, so its number goes to
    /// rank_removals with the transaction's.
    /// </summary>
    public static readonly string[] Postgres =
    [
        """
        CREATE TABLE accounts (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            email text NOT NULL,
            email_key text NOT NULL UNIQUE,
            name text NOT NULL,
            password_sealed bytea NOT NULL,
            login_code_sealed bytea NOT NULL,
            public_code text NOT NULL UNIQUE,
            score bigint NOT NULL CHECK (score >= 0),
            bonus bigint NOT NULL CHECK (bonus >= 0),
            run_index text NOT NULL,
            session_hash bytea,
            session_expires bigint,
            created bigint NOT NULL
        );
        CREATE INDEX accounts_leaderboard ON accounts (score DESC, id);
        CREATE TABLE login_tokens (
            token_hash bytea PRIMARY KEY,
            account_id bigint NOT NULL REFERENCES accounts (id),
            expires bigint NOT NULL
        );
        CREATE INDEX login_tokens_account ON login_tokens (account_id);
        """,
        """
        CREATE TABLE server_meta (
            name text PRIMARY KEY,
            value bytea NOT NULL
        );
        CREATE TABLE credit_ledger (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id bigint NOT NULL,
            at bigint NOT NULL,
            kind smallint NOT NULL,
            old_score bigint NOT NULL,
            old_bonus bigint NOT NULL,
            new_score bigint NOT NULL,
            new_bonus bigint NOT NULL,
            session_hash bytea,
            unusual boolean NOT NULL
        );
        CREATE INDEX credit_ledger_account ON credit_ledger (account_id, id);
        CREATE INDEX credit_ledger_unusual ON credit_ledger (id) WHERE unusual;
        CREATE INDEX credit_ledger_at ON credit_ledger (at);
        -- Unlogged: a count changes twice per typed-password login and every login of one address
        -- updates the same row, so it must not wait for the disk; a database crash (not a clean stop)
        -- empties it, which starts every count over.
        CREATE UNLOGGED TABLE login_limits (
            key text PRIMARY KEY,
            window_start bigint NOT NULL,
            failures integer NOT NULL,
            running integer NOT NULL
        );
        """,
        """
        -- The players' order is fed by transaction number: a write that moves an account in it
        -- stamps the row with its transaction's, and readers ask for the stamps they have not seen.
        -- The default comes after the column, so existing rows are not rewritten (the first read is whole).
        ALTER TABLE accounts ADD COLUMN rank_xid xid8;
        ALTER TABLE accounts ALTER COLUMN rank_xid SET DEFAULT pg_current_xact_id();
        CREATE INDEX accounts_rank_feed ON accounts (rank_xid) WHERE rank_xid IS NOT NULL;
        CREATE FUNCTION accounts_rank_stamp() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            NEW.rank_xid := pg_current_xact_id();
            RETURN NEW;
        END $$;
        CREATE TRIGGER accounts_rank_stamp BEFORE UPDATE OF score ON accounts
            FOR EACH ROW WHEN (OLD.score IS DISTINCT FROM NEW.score) EXECUTE FUNCTION accounts_rank_stamp();
        CREATE TABLE rank_removals (
            account_id bigint NOT NULL,
            xid xid8 NOT NULL DEFAULT pg_current_xact_id()
        );
        CREATE INDEX rank_removals_xid ON rank_removals (xid);
        CREATE FUNCTION accounts_rank_removed() RETURNS trigger LANGUAGE plpgsql AS $$
        BEGIN
            INSERT INTO rank_removals (account_id) VALUES (OLD.id);
            RETURN OLD;
        END $$;
        CREATE TRIGGER accounts_rank_removed AFTER DELETE ON accounts FOR EACH ROW EXECUTE FUNCTION accounts_rank_removed();
        """,
        """
        -- The honest-play bound: marked accounts are kept off the leaderboard; bound_full_at is when the
        -- account's allowance is whole again (null: it is); saved_at the last save (null: none since
        -- the account was created).
        ALTER TABLE accounts ADD COLUMN marked boolean NOT NULL DEFAULT false;
        ALTER TABLE accounts ADD COLUMN bound_full_at bigint;
        ALTER TABLE accounts ADD COLUMN saved_at bigint;
        -- A mark moves the account out of the players' order (or back), as a change of credit does.
        DROP TRIGGER accounts_rank_stamp ON accounts;
        CREATE TRIGGER accounts_rank_stamp BEFORE UPDATE OF score, marked ON accounts
            FOR EACH ROW WHEN (OLD.score IS DISTINCT FROM NEW.score OR OLD.marked IS DISTINCT FROM NEW.marked) EXECUTE FUNCTION accounts_rank_stamp();
        """,
        """
        -- Moderation: a hidden account is left off the leaderboard and the places; the log keeps who
        -- hid, brought back or removed which account (by number and e-mail hash, so a removal keeps no address).
        ALTER TABLE accounts ADD COLUMN hidden boolean NOT NULL DEFAULT false;
        -- Hiding and bringing back move an account in the players' order as a credit change does.
        DROP TRIGGER accounts_rank_stamp ON accounts;
        CREATE TRIGGER accounts_rank_stamp BEFORE UPDATE OF score, marked, hidden ON accounts
            FOR EACH ROW WHEN (OLD.score IS DISTINCT FROM NEW.score OR OLD.marked IS DISTINCT FROM NEW.marked OR OLD.hidden IS DISTINCT FROM NEW.hidden) EXECUTE FUNCTION accounts_rank_stamp();
        CREATE TABLE moderation_log (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at bigint NOT NULL,
            operator text NOT NULL,
            action text NOT NULL,
            account_id bigint NOT NULL,
            email_hash text NOT NULL
        );
        """,
    ];
}
