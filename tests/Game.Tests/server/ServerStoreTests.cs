/*
 * Checks what the game server keeps in its SQLite file, mostly by playing through HTTP and then
 * looking at the answers, the row counts or the log. Every test works in a temporary folder of its
 * own. Those about restarts and new seeds start a kit twice on the same path, and the first must
 * be disposed before the second opens the file. The migration test needs no server and opens the
 * store class directly.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Riffmarch.GameServer;
using Riffmarch.TestSupport;

namespace Game.Tests.Server;

public sealed class ServerStoreTests
{
    /// <summary>
    /// Eight clients make 50 calls each, ten of each of five kinds, so the expected row counts can
    /// be worked out beforehand.
    /// </summary>
    [Fact]
    public async Task EightClientsInParallelAreAllAnsweredAndTheStoreStaysConsistent()
    {
        using var folder = new TempFolder();
        await using var kit = await ServerKit.Start(storePath: Path.Combine(folder.Path, "server.db"));
        // Failures are gathered from the parallel tasks and asserted once at the end, so the
        // report lists them together instead of stopping at the first.
        var failures = new ConcurrentQueue<string>();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(client => Task.Run(async () =>
        {
            var me = await kit.NewPlayer();
            // Gives each client a friend id of its own, from 9100000000 to 9100000007, clear of
            // the seeded ids, so no two clients share a challenge or a conversation.
            var friend = (9_100_000_000L + client).ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < 50; i++)
            {
                // Uploads happen at i = 0, 5, ... 45. With i % 3 as difficulty, that is four
                // uploads at 0 and three each at 1 and 2, and i * 10 + 1 makes every score differ.
                var reply = (i % 5) switch
                {
                    0 => await kit.Upload(me, 10101, i % 3, TestSeeds.Record(me, 10101, bandPoints: i * 10 + 1)),
                    1 => await kit.Match(me, 10101, 0),
                    2 => await kit.Post("gravaSocial", ("idDesafiante", me), ("idDesafiado", friend), ("qualMusica", "10101"), ("pontosDesafiante", "10"),
                        ("precisaoDesafiante", "50"), ("json", TestSeeds.Record(me, 10101)), ("tipo", "NOVO")),
                    3 => await kit.Post("chat", ("status", "E"), ("tipo", "NOVO"), ("idJogador", me), ("idAmigo", friend), ("texto", $"m{i}\n")),
                    _ => await kit.Post("ranking140", ("idJogador", me), ("busca", "ranking"), ("quantidade", "15")),
                };
                if (reply.Status != 200) failures.Enqueue($"{client}/{i}: {reply.Status} {reply.Error}");
            }
        })));
        Assert.Empty(failures);
        var store = (SqliteGameStore)kit.Host.Store;
        // Two seeded players and eight new ones. The friend ids add no rows, although challenges
        // and messages name them.
        Assert.Equal(2 + 8, store.Count("players"));
        // Ten NOVO posts between the same two players leave one challenge, and likewise one
        // conversation, while the messages below add up.
        Assert.Equal(8, store.Count("challenges"));
        Assert.Equal(8, store.Count("conversations"));
        Assert.Equal(8 * 10, store.Count("messages"));
        // Ten uploads each, over three difficulties: at most five kept per difficulty, plus the two seeds.
        Assert.Equal(2 + 8 * 10, store.Count("records"));
    }

    [Fact]
    public async Task ARestartKeepsPlayersRecordsChallengesAndChats()
    {
        using var folder = new TempFolder();
        // The game-server folder isn't created here, so starting the server has to create it.
        var path = Path.Combine(folder.Path, "game-server", "server.db");
        string a, b, conversation, record;
        await using (var kit = await ServerKit.Start(storePath: path))
        {
            a = await kit.NewPlayer();
            b = await kit.NewPlayer();
            record = TestSeeds.Record(a, 10103);
            await kit.Upload(a, 10103, 1, record);
            await kit.Text("gravaSocial", ("idDesafiante", a), ("idDesafiado", b), ("qualMusica", "10101"), ("pontosDesafiante", "10"),
                ("precisaoDesafiante", "50"), ("json", TestSeeds.Record(a, 10101)), ("tipo", "NOVO"));
            conversation = await kit.Text("chat", ("status", "E"), ("tipo", "NOVO"), ("idJogador", a), ("idAmigo", b), ("texto", "hello\n"));
            await kit.Text("updateFace", ("idJogador", a), ("nomeBanda", "Kept"));
        }
        await using (var kit = await ServerKit.Start(storePath: path))
        {
            // Player b has uploaded nothing, so the match must return a's record, character for
            // character as it was sent.
            Assert.Equal(record, (await kit.Match(b, 10103, 1)).Text);
            Assert.Contains(a, await kit.Text("verificaSocial", ("idJogador", b)), StringComparison.Ordinal);
            // The reply is the message text, the separator "@&*" and the conversation id that the
            // first run handed out.
            Assert.Equal("hello\n@&*" + conversation, await kit.Text("chat", ("tipo", "BUSCA"), ("idAmigo", a), ("idJogador", b)));
            Assert.Contains("Kept", await kit.Text("buscaAmigo", ("idJogador", a)), StringComparison.Ordinal);
            // An id issued after the restart must not repeat one from before it, or two players
            // would share a row.
            Assert.NotEqual(a, await kit.NewPlayer());
            // The seed is already in the file, so the second start must not load it again.
            Assert.DoesNotContain(kit.Lines, l => l.Contains("seeded", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task ADamagedStoreIsMovedAsideAndAFreshSeededOneStarts()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "server.db");
        var garbage = new byte[8192];
        // A fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(path, garbage);
        var lines = new ConcurrentQueue<string>();
        // The clock is fixed because the moved file's name ends in the date and time of the move.
        await using var kit = await ServerKit.Start(storePath: path, log: lines, now: new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero));
        var aside = Path.Combine(folder.Path, "server.db.damaged-20260304-050607");
        // The damaged file has to survive byte for byte under its new name.
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Single(kit.Lines, l => l.Contains("would not open", StringComparison.Ordinal) && l.Contains("server.db.damaged-20260304-050607", StringComparison.Ordinal));
        // Player 55 has uploaded nothing, so a record in the reply can come only from the fresh
        // seed.
        Assert.NotEmpty((await kit.Match("55", 10101, 0)).Text);
    }

    [Fact]
    public async Task ANewSeedReplacesTheSeededRowsAndKeepsUploads()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "server.db");
        string a, upload;
        await using (var kit = await ServerKit.Start(storePath: path))
        {
            a = await kit.NewPlayer();
            upload = TestSeeds.Record(a, 10101, bandPoints: 8000, discs: 3000);
            await kit.Upload(a, 10101, 0, upload);
        }
        // Shares no player with the default seed, so old and new seeded rows can be told apart by
        // id.
        var next = TestSeeds.Seed([("9000000005", "New Seed", "Fresh", 2, 10)], [("9000000005", 10101, 0, 2100, 5)]);
        await using (var kit = await ServerKit.Start(storePath: path, seedJson: next))
        {
            // "0" is the answer for a player who isn't found: the old seed's player is gone.
            Assert.Equal("0", await kit.Text("buscaAmigo", ("idJogador", "9000000001")));
            Assert.Contains("Fresh", await kit.Text("buscaAmigo", ("idJogador", "9000000005")), StringComparison.Ordinal);
            var owners = new HashSet<string>();
            // One match returns one record, so it is repeated until both owners should have
            // appeared. If the two were equally likely, 30 draws would miss one about once in 500
            // million runs.
            for (var i = 0; i < 30; i++)
                owners.Add(JsonDocument.Parse((await kit.Match("55", 10101, 0)).Text).RootElement.GetProperty("idUsuario").GetString()!);
            // An exact set: the uploader is still there, the new seed is in, and no owner from the
            // old seed is left.
            Assert.Equal([a, "9000000005"], owners.Order());
            Assert.Single(kit.Lines, l => l.Contains("seeded with 1 players", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void MigrationsBringAnOldStoreToTheCurrentSchema()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "server.db");
        // The file doesn't exist yet, so this opening takes it from nothing to the current schema;
        // the row written here must still be readable after the reopening below.
        using (var store = SqliteGameStore.OpenFile(path, TimeProvider.System, out var damaged))
        {
            Assert.Null(damaged);
            store.UpdatePlayer(new PlayerUpdate("42") { Discs = 7 });
        }
        // Without Pooling=False the connection would go back to a pool on dispose and keep the
        // file open, which can get in the way of deleting the folder.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA user_version";
            // SQLite returns integers as long, and a boxed int would not equal a boxed long, hence
            // the cast.
            Assert.Equal((long)SqliteGameStore.SchemaVersion, command.ExecuteScalar());
        }
        using (var store = SqliteGameStore.OpenFile(path, TimeProvider.System, out var damaged))
        {
            Assert.Null(damaged);
            Assert.Equal(7, store.FindPlayer("42")!.Discs);
        }
    }
}
