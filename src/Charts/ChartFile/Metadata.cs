/*
 * Keeps a song's descriptive values, with most of its text behind properties whose setters run
 * MakeValidMetadataString, so text set through them is stored without double quotes and a null
 * becomes an empty string.
 */
namespace TidewrightChartEditor.Song;

public sealed class Metadata
{
    /// <summary>
    /// These defaults bypass the setters, so each must itself be non-null and free of double
    /// quotes.
    /// </summary>
    private string m_name = "", m_artist = "", m_charter = "", m_player2 = "Bass", m_genre = "rock", m_mediatype = "cd", m_album = "";

    public string year = "";
    public int difficulty;
    public float previewStart;
    public float previewEnd;

    public Metadata() { }

    /// <summary>
    /// Copies through the setters, which leave already filtered text unchanged; later changes to
    /// either object do not reach the other.
    /// </summary>
    public Metadata(Metadata other)
    {
        name = other.name;
        artist = other.artist;
        charter = other.charter;
        player2 = other.player2;
        genre = other.genre;
        mediatype = other.mediatype;
        album = other.album;
        year = other.year;
        difficulty = other.difficulty;
        previewStart = other.previewStart;
        previewEnd = other.previewEnd;
    }

    /// <summary>
    /// Setting The "Best" stores The Best, and setting null stores an empty string.
    /// </summary>
    public string name { get => m_name; set => m_name = MakeValidMetadataString(value); }
    public string artist { get => m_artist; set => m_artist = MakeValidMetadataString(value); }
    public string charter { get => m_charter; set => m_charter = MakeValidMetadataString(value); }
    public string player2 { get => m_player2; set => m_player2 = MakeValidMetadataString(value); }
    public string genre { get => m_genre; set => m_genre = MakeValidMetadataString(value); }
    public string mediatype { get => m_mediatype; set => m_mediatype = MakeValidMetadataString(value); }
    public string album { get => m_album; set => m_album = MakeValidMetadataString(value); }

    /// <summary>A double quote would end the value early when the song is written back.</summary>
    private static string MakeValidMetadataString(string? value) => (value ?? "").Replace("\"", "");
}
