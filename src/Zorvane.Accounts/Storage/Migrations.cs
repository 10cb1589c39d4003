namespace Zorvane.Accounts.Storage;

/// <summary>
/// The schema, as numbered steps. The database records the last step applied in schema_version; a start
/// applies the missing steps in order, each in one transaction. Steps are only ever appended.
/// </summary>
internal static class Migrations
{
    /// <summary>Times are Unix milliseconds; money is whole units of the currency.</summary>
    public static readonly IReadOnlyList<string[]> Steps =
    [
        // 1: accounts, sessions, inventory, redeemed reward receipts
        [
            """
            CREATE TABLE accounts (
                account_id TEXT PRIMARY KEY,
                custom_id TEXT NOT NULL UNIQUE,
                display_name TEXT NULL,
                balance BIGINT NOT NULL CHECK (balance >= 0),
                created_at BIGINT NOT NULL,
                playtime_slot_at BIGINT NULL
            )
            """,
            """
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_sessions_expires_at ON sessions (expires_at)",
            """
            CREATE TABLE inventory (
                instance_id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                seq BIGINT NOT NULL,
                item_id TEXT NOT NULL,
                catalog_version TEXT NOT NULL,
                unit_price BIGINT NOT NULL,
                currency_code TEXT NOT NULL,
                purchased_at BIGINT NOT NULL,
                UNIQUE (account_id, item_id)
            )
            """,
            """
            CREATE TABLE reward_receipts (
                nonce TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (account_id),
                ad_unit TEXT NOT NULL,
                completed_at BIGINT NOT NULL,
                redeemed_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX ix_reward_receipts_completed_at ON reward_receipts (completed_at)",
        ],
        // 2: finding an account's sessions, to keep only its newest few
        [
            "CREATE INDEX ix_sessions_account_created ON sessions (account_id, created_at)",
        ],
    ];

    public static int LatestVersion => Steps.Count;
}
