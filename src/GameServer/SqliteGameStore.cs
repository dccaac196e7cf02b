/*
 * Keeps players, opponent records, challenges and conversations in SQLite. Opening checks the
 * database, brings its schema up to date and, for a file that fails this, moves it aside and
 * starts a new one. The public operations run through InTransaction, which holds one lock around
 * one transaction on the shared connection. Private helpers that take a transaction do the SQL, so
 * that several steps can commit together; the operations must not call one another, as
 * transactions do not nest here.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Riffmarch.GameServer;

/// <summary>
/// The store in one SQLite file (or in memory): one connection, one transaction a call, every value a parameter.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// Uploads kept for one owner, song and difficulty; seeded records are neither counted nor
    /// dropped.
    /// </summary>
    public const int KeptPerOwner = 5;
    /// <summary>
    /// Uploads kept for one song and difficulty over all owners, so a song with two difficulties
    /// can hold twice this many.
    /// </summary>
    public const int KeptPerSong = 500;
    private const int MaxMessagesPerConversation = 200;

    // Each entry moves the schema one version up; user_version says how many have run.
    private static readonly string[] Migrations =
    [
        """
        CREATE TABLE players (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            id TEXT NOT NULL UNIQUE,
            seeded INTEGER NOT NULL DEFAULT 0,
            name TEXT NOT NULL DEFAULT '',
            band TEXT NOT NULL DEFAULT '',
            facebook TEXT NOT NULL DEFAULT '',
            logo INTEGER NOT NULL DEFAULT 0,
            discs INTEGER NOT NULL DEFAULT 0,
            season_discs INTEGER, legendary_discs INTEGER, best_season INTEGER,
            money INTEGER NOT NULL DEFAULT 0,
            gold INTEGER NOT NULL DEFAULT 0,
            level INTEGER NOT NULL DEFAULT 0,
            stage INTEGER NOT NULL DEFAULT 0,
            version INTEGER NOT NULL DEFAULT 0,
            games_service TEXT NOT NULL DEFAULT '');
        CREATE INDEX players_by_discs ON players (discs DESC, seq);
        CREATE TABLE records (
            row INTEGER PRIMARY KEY AUTOINCREMENT,
            owner TEXT NOT NULL,
            song INTEGER NOT NULL,
            difficulty INTEGER NOT NULL,
            discs INTEGER NOT NULL,
            band_points INTEGER NOT NULL,
            seeded INTEGER NOT NULL DEFAULT 0,
            json TEXT NOT NULL);
        CREATE INDEX records_by_points ON records (song, difficulty, band_points);
        CREATE INDEX records_by_discs ON records (song, difficulty, discs);
        CREATE INDEX records_by_owner ON records (owner, song, difficulty);
        CREATE TABLE challenges (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            challenger TEXT NOT NULL,
            challenged TEXT NOT NULL,
            song INTEGER NOT NULL,
            plays INTEGER NOT NULL,
            challenger_score INTEGER NOT NULL,
            challenger_accuracy TEXT NOT NULL,
            challenged_score INTEGER NOT NULL DEFAULT 0,
            challenged_accuracy TEXT NOT NULL DEFAULT '',
            json TEXT NOT NULL);
        CREATE INDEX challenges_by_pair ON challenges (challenger, challenged);
        CREATE INDEX challenges_by_challenged ON challenges (challenged);
        CREATE TABLE conversations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            low TEXT NOT NULL,
            high TEXT NOT NULL,
            UNIQUE (low, high));
        CREATE TABLE messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            conversation INTEGER NOT NULL REFERENCES conversations (id),
            author TEXT NOT NULL,
            status TEXT NOT NULL,
            text TEXT NOT NULL);
        CREATE INDEX messages_by_conversation ON messages (conversation, id);
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
    ];

    /// <summary>
    /// The user_version of a fully migrated store. Append new migrations at the end: those already
    /// counted in a file do not run again.
    /// </summary>
    public static int SchemaVersion => Migrations.Length;

    private readonly SqliteConnection _connection;
    /// <summary>
    /// The connection is not made for use by several threads and carries one transaction at a time,
    /// so work on it waits here.
    /// </summary>
    private readonly Lock _gate = new();

    /// <summary>
    /// Takes over a connection that Open has already checked and migrated; Dispose closes it.
    /// </summary>
    private SqliteGameStore(SqliteConnection connection) => _connection = connection;

    /// <summary>A store that lives as long as the object (tests).</summary>
    public static SqliteGameStore InMemory() => Open(new SqliteConnection("Data Source=:memory:"), wal: false);

    /// <summary>
    /// Opens or makes the store file. One that will not open is moved aside as "server.db.damaged-&lt;UTC time&gt;"
    /// and a fresh one is started; <paramref name="damaged"/> then names the kept file.
    /// </summary>
    public static SqliteGameStore OpenFile(string path, TimeProvider clock, out string? damaged)
    {
        ArgumentNullException.ThrowIfNull(clock);
        damaged = null;
        // SQLite creates a missing file but not a missing folder. The full path is taken first so
        // that a bare file name also has a folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        try
        {
            return Open(new SqliteConnection(ConnectionString(path)), wal: true);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            // Lets go of pooled connections, since an open handle can block the move on some
            // systems.
            SqliteConnection.ClearAllPools();
            var stamp = clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var aside = $"{path}.damaged-{stamp}";
            // Two failures within one second would share a name, so the second gets "-2", the next
            // "-3".
            for (var n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{stamp}-{n}";
            // The file is moved and not deleted, so its data can still be examined. A store with a
            // newer schema ends up here too, because Open refuses it with InvalidDataException.
            File.Move(path, aside);
            // The side files belong to the old database: the WAL may hold commits not yet in the
            // main file, and left behind it would lie beside a new database it does not match.
            foreach (var side in new[] { "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, aside + side);
            damaged = aside;
            // A failure of this second attempt goes to the caller.
            return Open(new SqliteConnection(ConnectionString(path)), wal: true);
        }
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file.
    /// </summary>
    private static string ConnectionString(string path) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();

    /// <summary>
    /// Takes ownership of the connection: it ends up in the returned store or is disposed here.
    /// </summary>
    private static SqliteGameStore Open(SqliteConnection connection, bool wal)
    {
        try
        {
            connection.Open();
            // WAL needs a file, so the in-memory store skips it.
            if (wal) Scalar(connection, null, "PRAGMA journal_mode = WAL");
            // SQLite keeps this setting per connection, not in the file, and ignores it inside a
            // transaction, so it is set at each open before the migrations.
            Scalar(connection, null, "PRAGMA foreign_keys = ON");
            // A sound database gives the single row "ok"; otherwise the first row describes a
            // problem.
            if (Scalar(connection, null, "PRAGMA quick_check") is not "ok") throw new InvalidDataException("the store fails its check");
            // A newly made database reports 0, so the migrations run from the first.
            var version = Convert.ToInt32(Scalar(connection, null, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > Migrations.Length) throw new InvalidDataException($"the store is of a newer schema ({version})");
            // A store at version 0 runs Migrations[0] and is then marked 1. One already at the
            // current version skips the loop.
            for (var v = version; v < Migrations.Length; v++)
            {
                // The schema change and its counter commit together. If a step fails, the store
                // stays at the last finished version and the step runs again at the next open.
                using var tx = connection.BeginTransaction();
                Execute(connection, tx, Migrations[v]);
                // The pragma takes no parameter; the value is our own counter.
                Execute(connection, tx, "PRAGMA user_version = " + (v + 1).ToString(CultureInfo.InvariantCulture));
                tx.Commit();
            }
            return new SqliteGameStore(connection);
        }
        catch
        {
            // Closes the file before the error leaves, so that OpenFile can move it.
            connection.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        // Takes the lock so that the connection is not closed under a running transaction.
        lock (_gate) _connection.Dispose();
    }

    /// <summary>
    /// Tries ids until one is free, with no limit, so nextId must at some point give an unused one.
    /// It is called inside the transaction and must not call back into the store.
    /// </summary>
    public string CreatePlayer(Func<string> nextId, int? version)
    {
        ArgumentNullException.ThrowIfNull(nextId);
        return InTransaction(tx =>
        {
            while (true)
            {
                var id = nextId();
                if (Scalar(_connection, tx, "SELECT 1 FROM players WHERE id = $id", ("$id", id)) is not null) continue;
                // A null version is stored as 0; the other columns take their defaults.
                Execute(_connection, tx, "INSERT INTO players (id, version) VALUES ($id, $version)", ("$id", id), ("$version", version ?? 0));
                return id;
            }
        });
    }

    public void UpdatePlayer(PlayerUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        InTransaction(tx =>
        {
            // Makes the row when the id is new and does nothing when it exists, so the update
            // below finds a row either way.
            Execute(_connection, tx, "INSERT OR IGNORE INTO players (id) VALUES ($id)", ("$id", update.Id));
            // COALESCE keeps the stored value where the parameter is null. Discs = 0 therefore
            // stores 0, while Discs = null changes nothing; a column cannot be set back to NULL
            // this way.
            Execute(_connection, tx, """
                UPDATE players SET
                    name = COALESCE($name, name), band = COALESCE($band, band), facebook = COALESCE($facebook, facebook),
                    logo = COALESCE($logo, logo), discs = COALESCE($discs, discs),
                    season_discs = COALESCE($seasonDiscs, season_discs), legendary_discs = COALESCE($legendary, legendary_discs),
                    best_season = COALESCE($bestSeason, best_season), money = COALESCE($money, money),
                    gold = COALESCE($gold, gold), level = COALESCE($level, level), stage = COALESCE($stage, stage),
                    version = COALESCE($version, version), games_service = COALESCE($games, games_service)
                WHERE id = $id
                """,
                ("$id", update.Id), ("$name", update.Name), ("$band", update.BandName), ("$facebook", update.FacebookId),
                ("$logo", update.Logo), ("$discs", update.Discs), ("$seasonDiscs", update.SeasonDiscs),
                ("$legendary", update.LegendaryDiscs), ("$bestSeason", update.BestSeason), ("$money", update.Money),
                ("$gold", update.Gold), ("$level", update.Level), ("$stage", update.Stage), ("$version", update.Version),
                ("$games", update.GamesServiceId));
            // InTransaction needs a result; the value is not used.
            return 0;
        });
    }

    public PlayerCard? FindPlayer(string id) => InTransaction(tx =>
        ReadCards(tx, "SELECT id, name, band, facebook, logo, discs FROM players WHERE id = $id", ("$id", id)).FirstOrDefault());

    /// <summary>
    /// Among equal discs the lower seq, the row inserted earlier, ranks first. Seeded players are
    /// ranked with the others.
    /// </summary>
    public IReadOnlyList<PlayerCard> Ranking(int count) => InTransaction(tx =>
        ReadCards(tx, "SELECT id, name, band, facebook, logo, discs FROM players ORDER BY discs DESC, seq LIMIT $count", ("$count", count)));

    /// <summary>
    /// Reads columns by position, so the query must select id, name, band, facebook, logo and discs
    /// in this order. The table declares them NOT NULL, which the getters rely on.
    /// </summary>
    private List<PlayerCard> ReadCards(SqliteTransaction tx, string sql, params (string, object?)[] values)
    {
        using var command = Command(_connection, tx, sql, values);
        using var reader = command.ExecuteReader();
        var list = new List<PlayerCard>();
        while (reader.Read())
            list.Add(new PlayerCard(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5)));
        return list;
    }

    /// <summary>
    /// Inserts first and trims after, in one transaction, so the new record counts towards both
    /// limits and readers do not see the excess.
    /// </summary>
    public void AddRecord(string owner, int song, int difficulty, int discs, int bandPoints, string json) => InTransaction(tx =>
    {
        Execute(_connection, tx, """
            INSERT INTO records (owner, song, difficulty, discs, band_points, json) VALUES ($owner, $song, $difficulty, $discs, $points, $json)
            """, ("$owner", owner), ("$song", song), ("$difficulty", difficulty), ("$discs", discs), ("$points", bandPoints), ("$json", json));
        // Row numbers only grow, so the highest are the newest. A sixth upload by one owner for
        // the same song and difficulty removes the lowest of the six rows.
        Execute(_connection, tx, """
            DELETE FROM records WHERE seeded = 0 AND owner = $owner AND song = $song AND difficulty = $difficulty AND row NOT IN (
                SELECT row FROM records WHERE seeded = 0 AND owner = $owner AND song = $song AND difficulty = $difficulty
                ORDER BY row DESC LIMIT $keep)
            """, ("$owner", owner), ("$song", song), ("$difficulty", difficulty), ("$keep", KeptPerOwner));
        // The same trim without the owner: the 501st upload for a song and difficulty pushes out
        // the oldest, whoever sent it.
        Execute(_connection, tx, """
            DELETE FROM records WHERE seeded = 0 AND song = $song AND difficulty = $difficulty AND row NOT IN (
                SELECT row FROM records WHERE seeded = 0 AND song = $song AND difficulty = $difficulty ORDER BY row DESC LIMIT $keep)
            """, ("$song", song), ("$difficulty", difficulty), ("$keep", KeptPerSong));
        return 0;
    });

    /// <summary>
    /// Finds how far from the wanted figure it must look, reads the records within that distance,
    /// ranks them in memory and lets pick choose among the nearest. Two bounded queries that can
    /// follow an index spare it from ranking the whole song.
    /// </summary>
    public string? DrawOpponent(int song, int difficulty, IReadOnlyCollection<string> excluded, int bandPoints, int discs, int count, Func<int, int> pick)
    {
        ArgumentNullException.ThrowIfNull(excluded);
        ArgumentNullException.ThrowIfNull(pick);
        // Band points decide when they are above 0; otherwise discs do, and the other figure only
        // breaks ties.
        var byPoints = bandPoints > 0;
        // A column name cannot be a parameter. It is one of these two constants, so building it
        // into the SQL brings in no outside text.
        var column = byPoints ? "band_points" : "discs";
        var wanted = byPoints ? bandPoints : discs;
        var values = new List<(string, object?)> { ("$song", song), ("$difficulty", difficulty), ("$wanted", wanted), ("$count", count) };
        var names = new List<string>();
        foreach (var id in excluded)
        {
            // Names run $x0, $x1 and so on; the SQL text holds these names while the ids travel as
            // parameters.
            var name = "$x" + names.Count.ToString(CultureInfo.InvariantCulture);
            names.Add(name);
            values.Add((name, id));
        }
        // With nobody excluded the condition is left out altogether.
        var notExcluded = names.Count == 0 ? "" : $" AND owner NOT IN ({string.Join(", ", names)})";
        var where = $"song = $song AND difficulty = $difficulty{notExcluded}";
        return InTransaction(tx =>
        {
            // The count-th nearest on each side bounds the distance; everything within it is then ranked exactly.
            var above = Scalar(_connection, tx, $"SELECT MAX(v) FROM (SELECT {column} - $wanted AS v FROM records WHERE {where} AND {column} >= $wanted ORDER BY {column} LIMIT $count)", [.. values]);
            // Say 100 is wanted, count is 2 and the figures are 90, 95, 100, 104 and 130. Above
            // gives distances 0 and 4, so 4; below gives 5 and 10, so 10. The reach is 10, the
            // range 90 to 110 holds four records, and the nearest two are 100 and 104.
            var below = Scalar(_connection, tx, $"SELECT MAX(v) FROM (SELECT $wanted - {column} AS v FROM records WHERE {where} AND {column} < $wanted ORDER BY {column} DESC LIMIT $count)", [.. values]);
            // MAX over no rows is NULL, which Scalar returns as null; both sides empty means no
            // record fits.
            if (above is null && below is null) return null;
            // The larger distance is used so that neither side is cut short; an empty side counts
            // as 0. The arithmetic is in long, so the bounds below cannot overflow an int.
            var reach = Math.Max(above is null ? 0 : Convert.ToInt64(above, CultureInfo.InvariantCulture), below is null ? 0 : Convert.ToInt64(below, CultureInfo.InvariantCulture));
            values.Add(("$low", wanted - reach));
            values.Add(("$high", wanted + reach));
            var list = new List<StoredRecord>();
            // BETWEEN includes both ends, so records tied at the edge are read too and the
            // tie-breakers can decide among them.
            using (var command = Command(_connection, tx, $"SELECT row, discs, band_points FROM records WHERE {where} AND {column} BETWEEN $low AND $high", [.. values]))
            using (var reader = command.ExecuteReader())
                while (reader.Read()) list.Add(new StoredRecord(reader.GetInt64(0), reader.GetInt32(1), reader.GetInt32(2)));
            // Widened to long before subtracting, so figures far apart do not overflow.
            long Near(StoredRecord r) => Math.Abs((long)(byPoints ? r.BandPoints : r.Discs) - wanted);
            long Other(StoredRecord r) => byPoints ? Math.Abs((long)r.Discs - discs) : Math.Abs((long)r.BandPoints - bandPoints);
            // Equal distance falls to the other figure, then to the higher row, which is the newer
            // record.
            var nearest = list.OrderBy(Near).ThenBy(Other).ThenByDescending(r => r.Row).Take(count).ToList();
            // pick gets the number of candidates, which may be less than count. An index outside
            // the list is pulled to its nearest end.
            var chosen = nearest[Math.Clamp(pick(nearest.Count), 0, nearest.Count - 1)];
            // The JSON is read for the chosen row alone; the candidates carry only their figures.
            return Scalar(_connection, tx, "SELECT json FROM records WHERE row = $row", ("$row", chosen.Row)) as string;
        });
    }

    /// <summary>
    /// The direction matters: a challenge from A to B leaves one from B to A alone.
    /// </summary>
    public void AddChallenge(string challenger, string challenged, int song, int score, string accuracy, string json) => InTransaction(tx =>
    {
        // plays is 1 while a challenge waits and 2 once answered, so answered ones stay when a new
        // one is made.
        Execute(_connection, tx, "DELETE FROM challenges WHERE challenger = $a AND challenged = $b AND plays = 1", ("$a", challenger), ("$b", challenged));
        Execute(_connection, tx, """
            INSERT INTO challenges (challenger, challenged, song, plays, challenger_score, challenger_accuracy, json)
            VALUES ($a, $b, $song, 1, $score, $accuracy, $json)
            """, ("$a", challenger), ("$b", challenged), ("$song", song), ("$score", score), ("$accuracy", accuracy), ("$json", json));
        return 0;
    });

    /// <summary>
    /// MAX(id) picks the pair's latest challenge. With none it is NULL, which matches no row, so 0
    /// rows change and the result is false. The state is not tested: answering again overwrites the
    /// earlier answer.
    /// </summary>
    public bool AnswerChallenge(string challenger, string challenged, int score, string accuracy) => InTransaction(tx =>
        Execute(_connection, tx, """
            UPDATE challenges SET plays = 2, challenged_score = $score, challenged_accuracy = $accuracy
            WHERE id = (SELECT MAX(id) FROM challenges WHERE challenger = $a AND challenged = $b)
            """, ("$a", challenger), ("$b", challenged), ("$score", score), ("$accuracy", accuracy)) > 0);

    /// <summary>
    /// Lists challenges the player sent and received, pending and answered, oldest first.
    /// </summary>
    public IReadOnlyList<Challenge> ChallengesOf(string player) => InTransaction(tx =>
    {
        using var command = Command(_connection, tx, """
            SELECT id, challenged, challenger, plays, song, challenger_score, challenger_accuracy, challenged_score, challenged_accuracy
            FROM challenges WHERE challenger = $p OR challenged = $p ORDER BY id
            """, ("$p", player));
        using var reader = command.ExecuteReader();
        var list = new List<Challenge>();
        while (reader.Read())
            list.Add(new Challenge(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4),
                reader.GetInt32(5), reader.GetString(6), reader.GetInt32(7), reader.GetString(8)));
        return (IReadOnlyList<Challenge>)list;
    });

    /// <summary>
    /// An unknown id deletes nothing and raises no error; the row count is dropped.
    /// </summary>
    public void DeleteChallenge(long id) => InTransaction(tx => Execute(_connection, tx, "DELETE FROM challenges WHERE id = $id", ("$id", id)));

    /// <summary>
    /// Takes the highest id for this direction, answered or not.
    /// </summary>
    public string? ChallengeRecord(string challenger, string challenged) => InTransaction(tx =>
        Scalar(_connection, tx, "SELECT json FROM challenges WHERE challenger = $a AND challenged = $b ORDER BY id DESC LIMIT 1",
            ("$a", challenger), ("$b", challenged)) as string);

    /// <summary>
    /// Two kinds of absence: a null result means the pair has no conversation, a null Message that
    /// the friend has written nothing still kept in it.
    /// </summary>
    public (long Conversation, string? Message)? FindConversation(string player, string friend) => InTransaction(tx =>
    {
        if (FindConversation(tx, player, friend) is not { } id) return ((long, string?)?)null;
        return (id, NewestMessageOfOther(tx, id, player));
    });

    /// <summary>
    /// Puts the pair in its stored order first, so either player may be given first. SQLite
    /// integers arrive as long, and no row fails the type test and gives null.
    /// </summary>
    private long? FindConversation(SqliteTransaction tx, string a, string b)
    {
        var (low, high) = Order(a, b);
        return Scalar(_connection, tx, "SELECT id FROM conversations WHERE low = $low AND high = $high", ("$low", low), ("$high", high)) is long id ? id : null;
    }

    /// <summary>
    /// An outsider gets the same null as a participant with nothing to read, so the answer does not
    /// show which it was.
    /// </summary>
    public string? NewestMessageOfOther(long conversation, string reader) => InTransaction(tx =>
        IsParticipant(tx, conversation, reader) ? NewestMessageOfOther(tx, conversation, reader) : null);

    /// <summary>
    /// The membership test for calls that name a conversation by id; an id that does not exist
    /// gives false as well.
    /// </summary>
    private bool IsParticipant(SqliteTransaction tx, long conversation, string player) =>
        Scalar(_connection, tx, "SELECT 1 FROM conversations WHERE id = $c AND (low = $p OR high = $p)", ("$c", conversation), ("$p", player)) is not null;

    /// <summary>
    /// Does not check membership itself: callers have either tested the reader or found the
    /// conversation through the pair.
    /// </summary>
    private string? NewestMessageOfOther(SqliteTransaction tx, long conversation, string reader) =>
        Scalar(_connection, tx, "SELECT text FROM messages WHERE conversation = $c AND author <> $p ORDER BY id DESC LIMIT 1",
            ("$c", conversation), ("$p", reader)) as string;

    public long AddMessage(string author, string friend, string status, string text) => InTransaction(tx =>
    {
        // Looked up before inserting, because a second row for the pair would break the UNIQUE
        // rule on low and high.
        var id = FindConversation(tx, author, friend);
        if (id is null)
        {
            var (low, high) = Order(author, friend);
            // RETURNING gives the new id from the insert itself. Conversation and first message
            // share the transaction, so a failed message leaves no empty conversation behind.
            id = (long)Scalar(_connection, tx, "INSERT INTO conversations (low, high) VALUES ($low, $high) RETURNING id", ("$low", low), ("$high", high))!;
        }
        InsertMessage(tx, id.Value, author, status, text);
        return id.Value;
    });

    public bool AddMessage(long conversation, string author, string status, string text) => InTransaction(tx =>
    {
        // Returning early still commits, but nothing has been written by then.
        if (!IsParticipant(tx, conversation, author)) return false;
        InsertMessage(tx, conversation, author, status, text);
        return true;
    });

    /// <summary>
    /// The conversation must exist, since the foreign key is enforced; both callers make sure of it
    /// first.
    /// </summary>
    private void InsertMessage(SqliteTransaction tx, long conversation, string author, string status, string text)
    {
        Execute(_connection, tx, "INSERT INTO messages (conversation, author, status, text) VALUES ($c, $a, $s, $t)",
            ("$c", conversation), ("$a", author), ("$s", status), ("$t", text));
        // Keeps the newest 200 by id, counting both authors together; the 201st message removes
        // the oldest.
        Execute(_connection, tx, """
            DELETE FROM messages WHERE conversation = $c AND id NOT IN (SELECT id FROM messages WHERE conversation = $c ORDER BY id DESC LIMIT $keep)
            """, ("$c", conversation), ("$keep", MaxMessagesPerConversation));
    }

    /// <summary>
    /// Gives a pair one stored form: ("b", "a") and ("a", "b") both become ("a", "b"). Ordinal
    /// comparison does not depend on the culture, so the order holds across machines; another
    /// comparison would miss conversations already stored.
    /// </summary>
    private static (string, string) Order(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? (a, b) : (b, a);

    public bool ImportSeeds(string version, IReadOnlyList<SeedPlayer> players, IReadOnlyList<SeedRecord> records)
    {
        ArgumentNullException.ThrowIfNull(players);
        ArgumentNullException.ThrowIfNull(records);
        return InTransaction(tx =>
        {
            // The same version means the same seed text, so nothing is rewritten and the seeded
            // rows keep their numbers.
            if (Scalar(_connection, tx, "SELECT value FROM meta WHERE key = 'seed'") as string == version) return false;
            // Only rows marked as seeded go; records uploaded by players stay.
            Execute(_connection, tx, "DELETE FROM records WHERE seeded = 1");
            Execute(_connection, tx, "DELETE FROM players WHERE seeded = 1");
            // REPLACE handles an id that is already present, such as one repeated in the seed: the
            // old row is dropped, and columns not listed here return to their defaults. The values
            // given here only create the parameters, which Bind fills for each player.
            using (var insert = Command(_connection, tx, "INSERT OR REPLACE INTO players (id, seeded, name, band, logo, discs) VALUES ($id, 1, $name, $band, $logo, $discs)",
                ("$id", ""), ("$name", ""), ("$band", ""), ("$logo", 0), ("$discs", 0)))
            {
                foreach (var p in players)
                {
                    Bind(insert, ("$id", p.Id), ("$name", p.Name), ("$band", p.BandName), ("$logo", p.Logo), ("$discs", p.Discs));
                    insert.ExecuteNonQuery();
                }
            }
            // One command serves the whole list, so the SQL is not built again for each record.
            using (var insert = Command(_connection, tx, "INSERT INTO records (owner, song, difficulty, discs, band_points, seeded, json) VALUES ($o, $s, $d, $discs, $points, 1, $json)",
                ("$o", ""), ("$s", 0), ("$d", 0), ("$discs", 0), ("$points", 0), ("$json", "")))
            {
                foreach (var r in records)
                {
                    Bind(insert, ("$o", r.Owner), ("$s", r.Song), ("$d", r.Difficulty), ("$discs", r.Discs), ("$points", r.BandPoints), ("$json", r.Json));
                    insert.ExecuteNonQuery();
                }
            }
            // Written in the same transaction as the rows, so a failed import also leaves the old
            // version in place and the next call tries again.
            Execute(_connection, tx, "INSERT OR REPLACE INTO meta (key, value) VALUES ('seed', $v)", ("$v", version));
            return true;
        });
    }

    /// <summary>Row counts by table, for consistency checks.</summary>
    public long Count(string table) => table switch
    {
        "players" or "records" or "challenges" or "conversations" or "messages" =>
            InTransaction(tx => (long)Scalar(_connection, tx, "SELECT COUNT(*) FROM " + table)!),
        _ => throw new ArgumentException("no such table", nameof(table)),
    };

    /// <summary>
    /// Runs work under the lock and commits when it returns. If it throws, disposing the
    /// uncommitted transaction rolls its changes back and the exception goes on. Work must use the
    /// helpers that take tx; a public operation called from inside would try to begin a second
    /// transaction on the same connection.
    /// </summary>
    private T InTransaction<T>(Func<SqliteTransaction, T> work)
    {
        lock (_gate)
        {
            using var tx = _connection.BeginTransaction();
            var result = work(tx);
            tx.Commit();
            return result;
        }
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] values)
    {
        var command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        // A C# null has to be sent as DBNull; the COALESCE update depends on this to leave columns
        // as stored.
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    /// <summary>
    /// Sets new values on parameters that already exist; a name the command was not created with
    /// throws.
    /// </summary>
    private static void Bind(SqliteCommand command, params (string Name, object? Value)[] values)
    {
        foreach (var (name, value) in values) command.Parameters[name].Value = value ?? DBNull.Value;
    }

    /// <summary>
    /// Gives the number of rows changed, which AnswerChallenge uses to tell whether a challenge was
    /// found.
    /// </summary>
    private static int Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] values)
    {
        using var command = Command(connection, tx, sql, values);
        return command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string, object?)[] values)
    {
        using var command = Command(connection, tx, sql, values);
        var value = command.ExecuteScalar();
        // ExecuteScalar gives null for no row and DBNull for a NULL value. Both become null, so
        // callers need one test but cannot tell the two apart.
        return value is DBNull ? null : value;
    }
}
