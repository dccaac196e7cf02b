using System.Collections;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Storage;

namespace Riffmarch.Core;

/// <summary>Asks the server for a public id for this player and keeps it in the main save file.</summary>
public static class PlayerIdRequest
{
    public const string MainFile = "Quarnel.txt";
    public const int SaveVersion = 180;
    public static readonly string[] AccessWordTags = ["sw1", "sw2", "sw3", "sw4", "sw5", "sw6"];

    /// <summary>The request as a timed routine; <paramref name="onId"/> gets the stored id.</summary>
    public static IEnumerator CriaID(Action<string>? onId = null)
    {
        var store = SaveStore.Current;
        var form = new ServerForm();
        form.AddField("action", "send");
        form.AddField("versao", store.Exists($"{MainFile}?tag=versao") ? store.Load<int>($"{MainFile}?tag=versao") : SaveVersion);
        form.AddField("os", "ANDROID");

        // A save without its access words gets them back from the settings; the player's progress stays.
        WriteMissingAccessWords(store);
        form.AddField("sw", store.Load<string>($"{MainFile}?tag=sw2"));

        var request = ServerRequests.SendRequest("create-id", form);
        while (!request.IsDone) yield return null;

        var id = request.Text.Trim();
        if (!request.IsSuccess || !IsValidId(id))
        {
            Log.Warning($"The player id request gave no usable id (status {request.Status}{(request.Error.Length > 0 ? ", " + request.Error : "")}); it will be asked again at the next start");
            yield break;
        }
        store.Save(id, $"{MainFile}?encrypt=true&tag=idJogador");
        Log.Info("Player id received");
        onId?.Invoke(id);
    }

    public static void WriteMissingAccessWords(SaveStore store)
    {
        foreach (var tag in AccessWordTags)
            if (!store.Exists($"{MainFile}?tag={tag}")) store.Save(ServerRequests.AccessWord(tag), $"{MainFile}?encrypt=true&tag={tag}");
    }

    /// <summary>One line of 1 to 64 letters, digits, "-" or "_", and not "0" (the "no id yet" mark).</summary>
    public static bool IsValidId(string text)
    {
        if (text.Length is 0 or > 64 || text == "0") return false;
        foreach (var c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
