namespace Riffmarch.Rules.Battle;

/// <summary>How a battle's result reads on a history row.</summary>
public enum HistoryResult
{
    Win,
    Loss,
    Draw,
}

/// <summary>The history rows' decisions: which entries are listed, which row model, and what the scores and result read.</summary>
public static class HistoryRules
{
    /// <summary>The history keeps ten entries; the list tries eleven numbers when more were written.</summary>
    public const int Kept = 10;

    public const float FullRowHeight = 720f, OldRowHeight = 550f;

    public const string WalkOver = "W.O.";

    /// <summary>The entry numbers to try, newest first.</summary>
    public static IEnumerable<int> EntriesToTry(int partidas)
    {
        if (partidas <= 0) yield break;
        if (partidas <= Kept)
        {
            for (var k = Kept; k >= 1; k--) yield return k;
            yield break;
        }
        for (var k = 0; k <= Kept; k++) yield return partidas - k;
    }

    /// <summary>An entry without an opponent bass predates the full row.</summary>
    public static bool IsOldRow(int baixoAdv) => baixoAdv == 0;

    public static float RowHeight(int baixoAdv) => IsOldRow(baixoAdv) ? OldRowHeight : FullRowHeight;

    /// <summary>The player's own score: "W.O." when the battle was left before the result.</summary>
    public static string OwnScore(int pontuacao) => pontuacao < 1 ? WalkOver : pontuacao.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The opponent's score reads "W.O." whenever the player's own score is below 1.</summary>
    public static string OpponentScore(int pontuacao, int pontuacaoAdv) =>
        pontuacao < 1 ? WalkOver : pontuacaoAdv.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static HistoryResult Result(int pontuacao, int pontuacaoAdv) =>
        pontuacao > pontuacaoAdv ? HistoryResult.Win : pontuacao < pontuacaoAdv ? HistoryResult.Loss : HistoryResult.Draw;

    /// <summary>The discs at stake: won with "+", lost with "-" (nothing to lose from 0 discs reads "0"), a draw "0".</summary>
    public static string DiscsAtStake(HistoryResult result, int discosJogados, int discos) => result switch
    {
        HistoryResult.Win => "+" + discosJogados.ToString(System.Globalization.CultureInfo.InvariantCulture),
        HistoryResult.Loss when discos == 0 => "0",
        HistoryResult.Loss => "-" + discosJogados.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => "0",
    };

    /// <summary>The key of the result's text.</summary>
    public static string ResultKey(HistoryResult result) => result switch
    {
        HistoryResult.Win => "voceGanhou",
        HistoryResult.Loss => "vocePerdeu",
        _ => "empate",
    };

    /// <summary>The three result bars' colour (red, green, blue).</summary>
    public static (float R, float G, float B) ResultColor(HistoryResult result) => result switch
    {
        HistoryResult.Win => (0.05f, 0.5f, 0.79f),
        HistoryResult.Loss => (0.83f, 0.11f, 0.34f),
        _ => (0.4f, 0.4f, 0.4f),
    };

    /// <summary>The skill figure: "-" for 0.</summary>
    public static string Skill(int habilidade) => habilidade == 0 ? "-" : habilidade.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The opponent profile's level bars.</summary>
public static class ProfileRules
{
    public const int MaxLevel = 15, BarWidth = 200;

    /// <summary>The bar's width for a level, truncated; an empty slot has a bar of width 0.</summary>
    public static int LevelBarWidth(int level) => Math.Max(0, level) * BarWidth / MaxLevel;

    /// <summary>A level at the top shows "Max" and the maximum colour.</summary>
    public static bool IsMax(int level) => level >= MaxLevel;
}

/// <summary>Which social ids may be sent for a profile picture.</summary>
public static class PhotoRules
{
    public const int MaxIdLength = 32;

    /// <summary>The path after the id.</summary>
    public const string PicturePath = "/picture?type=large";

    /// <summary>An id from another player is only requested when it is 1 to 32 ASCII digits.</summary>
    public static bool IsRequestableId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength) return false;
        foreach (var c in id)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>The picture's address on an https root (plain http on loopback only), or null when the root or the id is not fit to ask.</summary>
    public static string? PictureUrl(string? root, string? id)
    {
        if (!IsRequestableId(id) || string.IsNullOrWhiteSpace(root)) return null;
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)) return null;
        var trimmed = root.TrimEnd('/');
        return trimmed + "/" + Uri.EscapeDataString(id!) + PicturePath;
    }
}

/// <summary>How a guitar picture takes its colour and finish from a record.</summary>
public static class GuitarLookRules
{
    /// <summary>The finish texture to use: the asked one when it exists, else the first, else none.</summary>
    public static int? Finish(int asked, int textureCount) => asked >= 0 && asked < textureCount ? asked : textureCount > 0 ? 0 : null;
}
