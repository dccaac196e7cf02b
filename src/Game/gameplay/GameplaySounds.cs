/*
 * Pairs asset-relative sound paths with a loader that resolves them through AppPaths and holds no
 * clip itself, so each call goes back to the file.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Core;

namespace Riffmarch.Gameplay;

/// <summary>The match's short sounds, under assets/audio/gameplay; a missing one is logged and the match plays silent.</summary>
public static class GameplaySounds
{
    public const string PedalActivate = "audio/gameplay/pedal.ogg";
    public const string ProHelpActivate = "audio/gameplay/pro-help.ogg";
    public const string ComboBreak = "audio/gameplay/combo-break.ogg";
    public const string Contagem = "audio/gameplay/contagem.ogg";
    public const string ProHelpSom = "audio/gameplay/pro-help-fanfare.ogg";
    public const string MaoTutorial = "audio/gameplay/tutorial-hand.ogg";

    /// <summary>
    /// Null means missing or unreadable alike; only the logged warning tells which, so callers must
    /// accept null.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var file = AppPaths.Asset(path);
        if (!File.Exists(file))
        {
            Log.Warning($"Gameplay: the sound \"{path}\" is missing; it stays silent");
            return null;
        }
        // The file can still vanish or be locked after the check above; exceptions outside these
        // three kinds reach the caller.
        try { return AudioClip.FromFile(file); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Gameplay: the sound \"{path}\" could not be read ({e.Message})");
            return null;
        }
    }
}
