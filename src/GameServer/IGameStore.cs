namespace Riffmarch.GameServer;

/// <summary>What a player tells the server about themselves; null fields are left as stored.</summary>
public sealed record PlayerUpdate(string Id)
{
    public string? Name { get; init; }
    public string? BandName { get; init; }
    public string? FacebookId { get; init; }
    public int? Logo { get; init; }
    public int? Discs { get; init; }
    public int? SeasonDiscs { get; init; }
    public int? LegendaryDiscs { get; init; }
    public int? BestSeason { get; init; }
    public int? Money { get; init; }
    public int? Gold { get; init; }
    public int? Level { get; init; }
    public int? Stage { get; init; }
    public int? Version { get; init; }
    public string? GamesServiceId { get; init; }
}

/// <summary>A player as the ranking and the search show them.</summary>
public sealed record PlayerCard(string Id, string Name, string BandName, string FacebookId, int Logo, int Discs);

/// <summary>An opponent record candidate: its row, discs and band points.</summary>
public readonly record struct StoredRecord(long Row, int Discs, int BandPoints);

/// <summary>A challenge between two players, as the poll lists it.</summary>
public sealed record Challenge(long Id, string Challenged, string Challenger, int Plays, int Song,
    int ChallengerScore, string ChallengerAccuracy, int ChallengedScore, string ChallengedAccuracy);

/// <summary>A seeded player with their records.</summary>
public sealed record SeedPlayer(string Id, string Name, string BandName, int Logo, int Discs);

/// <summary>A seeded opponent record.</summary>
public sealed record SeedRecord(string Owner, int Song, int Difficulty, int Discs, int BandPoints, string Json);

/// <summary>
/// Everything the endpoints keep: players, opponent records, challenges, chat and the ranking. Each call is one
/// transaction; an implementation for many machines would be one more class behind this.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>Adds a player under the first id <paramref name="nextId"/> gives that is not taken.</summary>
    string CreatePlayer(Func<string> nextId, int? version);

    /// <summary>Stores what is given, registering the id first when it is unknown.</summary>
    void UpdatePlayer(PlayerUpdate update);

    PlayerCard? FindPlayer(string id);
    IReadOnlyList<PlayerCard> Ranking(int count);

    /// <summary>Keeps an uploaded record, then drops the owner's and the song's oldest uploads beyond the limits.</summary>
    void AddRecord(string owner, int song, int difficulty, int discs, int bandPoints, string json);

    /// <summary>
    /// Draws one of the <paramref name="count"/> records of the song and difficulty nearest to the wanted band points
    /// (when above 0) or discs, owned by none of <paramref name="excluded"/> (ties by the other figure, then the
    /// newer); <paramref name="pick"/> gets how many there are and gives the index. Null when there is none.
    /// </summary>
    string? DrawOpponent(int song, int difficulty, IReadOnlyCollection<string> excluded, int bandPoints, int discs, int count, Func<int, int> pick);

    /// <summary>A new challenge from challenger to challenged, replacing a pending one of the pair.</summary>
    void AddChallenge(string challenger, string challenged, int song, int score, string accuracy, string json);

    /// <summary>Fills the answer of the pair's latest challenge; false when there is none.</summary>
    bool AnswerChallenge(string challenger, string challenged, int score, string accuracy);

    IReadOnlyList<Challenge> ChallengesOf(string player);
    void DeleteChallenge(long id);

    /// <summary>The record of the latest challenge from challenger to challenged, or null.</summary>
    string? ChallengeRecord(string challenger, string challenged);

    /// <summary>The pair's conversation and the friend's newest message in it; null when there is none.</summary>
    (long Conversation, string? Message)? FindConversation(string player, string friend);

    /// <summary>The newest message of the other player, for a participant; null otherwise or when there is none.</summary>
    string? NewestMessageOfOther(long conversation, string reader);

    /// <summary>Adds the message to the pair's conversation (made when there is none); gives the conversation id.</summary>
    long AddMessage(string author, string friend, string status, string text);

    /// <summary>Adds a message to an existing conversation; false when the author is not one of its two players.</summary>
    bool AddMessage(long conversation, string author, string status, string text);

    /// <summary>Replaces the seeded players and records when the seed differs from the one imported; uploads stay.</summary>
    bool ImportSeeds(string version, IReadOnlyList<SeedPlayer> players, IReadOnlyList<SeedRecord> records);
}
