using Microsoft.Data.Sqlite;

namespace Ludo.Server.Studio;

/// <summary>A registered player's record as the game uploads it.</summary>
public sealed record PlayerRecord(string PlayerId, string Name, string Mode, int PhotoIndex, int Wins, int Loses, int Gold, int Exp);

/// <summary>
/// The studio's SQLite database: registered players, title-service accounts and the title data.
/// Created and migrated when opened; every statement takes its values as parameters.
/// </summary>
public sealed class StudioDatabase
{
    // Each entry moves the schema one version up; PRAGMA user_version records how far a file has come.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            playerid TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            mode TEXT NOT NULL,
            photo_index INTEGER NOT NULL,
            wins INTEGER NOT NULL,
            loses INTEGER NOT NULL,
            gold INTEGER NOT NULL,
            exp INTEGER NOT NULL,
            updated TEXT NOT NULL);
        CREATE TABLE accounts (
            custom_id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL UNIQUE,
            created TEXT NOT NULL);
        CREATE TABLE title_data (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        """,
        // The title data a fresh server starts with: nothing redirected, network A first, online build 0,
        // no cross-promotion, no launch interstitial.
        """
        INSERT OR IGNORE INTO title_data (key, value) VALUES
            ('Sorvanta_Skin1_Redirect', '{"suspended":false,"forceupdate":false,"url":""}'),
            ('Sorvanta_Skin1_AdMobPriority', '0'),
            ('Sorvanta_Skin1_PhotonVersion', '0'),
            ('Sorvanta_Skin1_CrossPromotionData', '{"androidappurl":"","picurl":"","showad":false}'),
            ('Sorvanta_Skin1_ShowInterstialAdOnLaunch', '0'),
            ('Sorvanta_Skin1_ShowInterstialAdOnLaunch_Count', '3');
        """,
    ];

    private readonly string _connectionString;

    private StudioDatabase(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Opens (creating if needed) the database file and brings its schema up to date.</summary>
    public static StudioDatabase Open(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var db = new StudioDatabase(path);
        using var connection = db.Connect();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"));
        for (var v = version; v < Migrations.Length; v++)
        {
            using var tx = connection.BeginTransaction();
            Execute(connection, Migrations[v], tx);
            Execute(connection, $"PRAGMA user_version = {v + 1};", tx);
            tx.Commit();
        }
        return db;
    }

    /// <summary>Adds a player or replaces the stored record of the same id.</summary>
    public void SavePlayer(PlayerRecord p)
    {
        using var c = Connect();
        Execute(c, """
            INSERT INTO players (playerid, name, mode, photo_index, wins, loses, gold, exp, updated)
            VALUES ($id, $name, $mode, $photo, $wins, $loses, $gold, $exp, $updated)
            ON CONFLICT(playerid) DO UPDATE SET name = excluded.name, mode = excluded.mode, photo_index = excluded.photo_index,
                wins = excluded.wins, loses = excluded.loses, gold = excluded.gold, exp = excluded.exp, updated = excluded.updated;
            """, null,
            ("$id", p.PlayerId), ("$name", p.Name), ("$mode", p.Mode), ("$photo", p.PhotoIndex), ("$wins", p.Wins),
            ("$loses", p.Loses), ("$gold", p.Gold), ("$exp", p.Exp), ("$updated", DateTime.UtcNow.ToString("O")));
    }

    /// <summary>The stored record of a player, or null.</summary>
    public PlayerRecord? FindPlayer(string playerId) => ReadPlayers(
        "SELECT playerid, name, mode, photo_index, wins, loses, gold, exp FROM players WHERE playerid = $id;", ("$id", playerId)).FirstOrDefault();

    /// <summary>Up to <paramref name="count"/> registered players picked at random, never the asker.</summary>
    public List<PlayerRecord> RandomPlayers(string exceptPlayerId, int count) => ReadPlayers(
        "SELECT playerid, name, mode, photo_index, wins, loses, gold, exp FROM players WHERE playerid <> $id ORDER BY random() LIMIT $n;",
        ("$id", exceptPlayerId), ("$n", count));

    /// <summary>The account id of a custom id; a new account when there is none and <paramref name="create"/> is set.</summary>
    public (string? AccountId, bool Created) LoginAccount(string customId, bool create)
    {
        using var c = Connect();
        if (Scalar(c, "SELECT account_id FROM accounts WHERE custom_id = $id;", ("$id", customId)) is string existing) return (existing, false);
        if (!create) return (null, false);
        var account = Guid.NewGuid().ToString("N").ToUpperInvariant()[..16];
        Execute(c, "INSERT INTO accounts (custom_id, account_id, created) VALUES ($id, $account, $created) ON CONFLICT(custom_id) DO NOTHING;",
            null, ("$id", customId), ("$account", account), ("$created", DateTime.UtcNow.ToString("O")));
        // Two first logins at once: whichever insert won is the account.
        return ((string)Scalar(c, "SELECT account_id FROM accounts WHERE custom_id = $id;", ("$id", customId))!, true);
    }

    /// <summary>Every title-data entry.</summary>
    public SortedDictionary<string, string> TitleData()
    {
        using var c = Connect();
        using var cmd = Command(c, "SELECT key, value FROM title_data;");
        using var reader = cmd.ExecuteReader();
        var data = new SortedDictionary<string, string>(StringComparer.Ordinal);
        while (reader.Read()) data[reader.GetString(0)] = reader.GetString(1);
        return data;
    }

    /// <summary>Sets a title-data value; null removes the key.</summary>
    public void SetTitleData(string key, string? value)
    {
        using var c = Connect();
        if (value == null) Execute(c, "DELETE FROM title_data WHERE key = $key;", null, ("$key", key));
        else Execute(c, "INSERT INTO title_data (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;",
            null, ("$key", key), ("$value", value));
    }

    private SqliteConnection Connect()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    private List<PlayerRecord> ReadPlayers(string sql, params (string, object)[] args)
    {
        using var c = Connect();
        using var cmd = Command(c, sql, null, args);
        using var r = cmd.ExecuteReader();
        var list = new List<PlayerRecord>();
        while (r.Read())
            list.Add(new PlayerRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7)));
        return list;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, null, args);
        return cmd.ExecuteScalar();
    }
}
