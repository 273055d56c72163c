namespace Fruvela.Server.Storage;

/// <summary>Schema steps, applied in order at start; a database records the last one it has.</summary>
internal static class Schema
{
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
    ];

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
    ];
}
