/*
 * Builds the band-naming prompt and runs its confirm step. Register ties Build to the prompt's
 * prefab path, and Build creates the frame and hands the field and the word filter to the
 * component. Start then locks the open prompt against closing. The button and the field's submit
 * both lead to Confirmar, which either shows a message and leaves the lock on, or announces and
 * saves the name, unlocks the prompt and closes it.
 */
using System.Numerics;
using Riffmarch.Band;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Styling;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;

namespace Riffmarch.Tutorial;

/// <summary>
/// The naming prompt ("Prompt-Nomeia-Banda"): the band's name typed, tidied and checked; it saves a name of two
/// characters or more that the word filter lets through, and only such a name closes it.
/// </summary>
public sealed class NomeiaBandaTutorial : Component
{
    public const string PromptName = "Prompt-Nomeia-Banda";

    /// <summary>Raised with the new name when the prompt accepts one, before it is saved.</summary>
    public static event Action<string>? OnBandNameChanged;

    public UIInputField? input;
    public ProfanityList? _profanityList;

    private Prompt? _prompt;

    protected override void Start()
    {
        // The lens and the back key go through the service's close, which only a clean name opens again.
        _prompt = Prompt.Instance is { IsDestroyed: false } p ? p : null;
        if (_prompt is not null) _prompt.podeFechar = false;
        if (input is not null)
        {
            input.Submitted += _ => Confirmar();
            input.Focus();
        }
    }

    protected override void OnDestroy()
    {
        // The flag belongs to the shared prompt service, so it is given back here too, in case
        // this component goes before a name was accepted.
        if (_prompt is { IsDestroyed: false } p) p.podeFechar = true;
    }

    public void Confirmar()
    {
        var name = NomeiaBanda.GetFixedName(input?.Value ?? "");
        // The tidied text goes back into the field before the checks, so the player sees exactly
        // what is judged, even when it is refused.
        if (input is not null) input.Value = name;
        // This check comes first, so a name that is both too short and refused by the filter gets
        // only the filter's message.
        if (Filter.ContainsProfanity(name))
        {
            Mensagens.Instance?.Mensagem(NomeiaBanda.ProfanityKey, "");
            return;
        }
        if (!BandNameRules.IsLongEnoughForPrompt(name))
        {
            Mensagens.Instance?.Mensagem(NomeiaBanda.LengthKey, "");
            return;
        }
        var handlers = OnBandNameChanged;
        if (handlers is not null)
            foreach (var h in handlers.GetInvocationList())
            {
                // Handlers are called one at a time, so one that throws is logged and neither the
                // remaining handlers nor the save below are skipped.
                try { ((Action<string>)h)(name); }
                catch (Exception e) { Log.Exception(e, "A band-name follower failed"); }
            }
        BandSave.Save(SaveFiles.Main, MainTags.NomeBanda, name);
        if (NomeiaBanda.Instance is { IsDestroyed: false, nomeBanda: { } label }) label.Text = name;
        if (_prompt is { IsDestroyed: false } prompt)
        {
            // The lock has to come off before Fechar, since closing goes through this flag.
            prompt.podeFechar = true;
            prompt.funcionaBotaoBack = true;
            prompt.Fechar();
        }
    }

    private ProfanityList Filter => _profanityList ??= SceneObject.GetComponent<ProfanityList>() ?? SceneObject.AddComponent<ProfanityList>();

    public static void Register(PrefabRegistry prefabs)
    {
        ArgumentNullException.ThrowIfNull(prefabs);
        prefabs.Register(Prompt.PrefabPath(PromptName), Build);
    }

    private static SceneObject Build(SceneObject? parent)
    {
        const float width = 560, height = 420;
        var frame = PromptLook.Frame(PromptName, parent, new Vector2(width, height));
        PromptLook.Title(frame, Localization.Get("nomeieBanda"));
        var field = BandIdentityUi.Input(frame, new Rect(40, 130, width - 80, 80), Localization.Get("nomeDaBanda"));
        var naming = frame.AddComponent<NomeiaBandaTutorial>();
        naming.input = field;
        naming._profanityList = frame.AddComponent<ProfanityList>();
        var confirm = PromptLook.Button(frame, "Confirmar", Localization.Get("confirmar"), StyleSheet.Buttons.Primary);
        confirm.Clicked += naming.Confirmar;
        // Activated after the field is assigned, because Start hooks the field's submit and gives
        // it the focus.
        frame.SetActive(true);
        return frame;
    }
}
