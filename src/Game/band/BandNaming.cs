using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Localization;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;
using Riffmarch.Rules.Band;
using Riffmarch.Shell;
using Riffmarch.Tutorial;

namespace Riffmarch.Band;

/// <summary>
/// The forbidden-word filter. Its list is read once, on first show or on the first check, whichever comes first,
/// so no check ever runs against a list not yet read.
/// </summary>
public sealed class ProfanityList : Component
{
    public const string DefaultPath = "data/profanity.txt";

    private static string? _shippedText;

    /// <summary>The list asset's text; the shipped file when nothing else is set.</summary>
    public string? _profanityListText;

    public List<string[]> _profanityList = [];

    private bool _loaded;

    /// <summary>The shipped list's text, read once; a missing file is logged and leaves the list empty.</summary>
    public static string ShippedText => _shippedText ??= ReadShipped();

    /// <summary>Forgets the shipped text read so far (tests that point the assets elsewhere).</summary>
    public static void ResetShipped() => _shippedText = null;

    private static string ReadShipped()
    {
        var path = AppPaths.Asset(DefaultPath);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The forbidden-word list \"{path}\" could not be read ({e.Message}); no name is refused");
            return "";
        }
    }

    protected override void Start() => EnsureLoaded();

    /// <summary>Appends the asset's entries to the list, once.</summary>
    public void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _profanityList.AddRange(ProfanityRules.Parse(_profanityListText ?? ShippedText));
    }

    public bool ContainsProfanity(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        EnsureLoaded();
        var count = ProfanityRules.Match(_profanityList!, text);
        if (count > 0)
        {
            Log.Info($"Text \"{text}\" contains a profanity. Word matches: {count}");
            return true;
        }
        Log.Info("Text \"" + text + "\" does not contain a profanity.");
        return false;
    }
}

/// <summary>
/// The band-name field of the menu's top bar: a label showing the name and the input it is typed in. A name is
/// tidied, checked against the word filter and saved; a stored name the filter refuses forces the naming prompt.
/// </summary>
public sealed class NomeiaBanda : Component
{
    public const string NoNameKey = "semNome", ProfanityKey = "bandNameProfanity", LengthKey = "nomeBandaTamanho";
    public const string PulseName = "NomeiaBanda.Pulse";
    public static readonly Vector3 PulseScale = new(0.95f, 0.95f, 1);
    public const float PulseSeconds = 2f;

    public static NomeiaBanda? Instance { get; private set; }

    /// <summary>Raised with the new name when the field accepts one, before it is saved.</summary>
    public static event Action<string>? OnBandNameChanged;

    public UIInputField? inputBanda;
    public UILabel? nomeBanda;
    public ProfanityList? _profanityList;

    private ValueTween<Vector3>? _pulse;

    /// <summary>Title case in the current language's culture, then the characters a name may not hold.</summary>
    public static string GetFixedName(string? bandName) => BandNameRules.FixName(bandName, LanguageController.GetCultureInfoForCurrentLanguage());

    /// <summary>The saved name, or the "no name" text for an empty name or one of up to three spaces.</summary>
    public static string GetNome()
    {
        VariaveisDeJogo.TryReadText(SaveFiles.Main, MainTags.NomeBanda, out var name);
        return BandNameRules.IsNoName(name) ? Localization.Get(NoNameKey) : name;
    }

    /// <summary>Tells every follower of the field's event of a new name.</summary>
    public static void RaiseBandNameChanged(string name)
    {
        var handlers = OnBandNameChanged;
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string>)h)(name); }
            catch (Exception e) { Log.Exception(e, "A band-name follower failed"); }
        }
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Destroy(this);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (inputBanda is not null) inputBanda.Submitted += _ => AlterarNome();
        CarregaNome();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _pulse?.Stop();
    }

    /// <summary>The player confirms the typed name.</summary>
    public void AlterarNome()
    {
        var name = GetFixedName(inputBanda?.Value ?? "");
        if (inputBanda is not null) inputBanda.Value = name;
        if (nomeBanda is not null) nomeBanda.Text = name;
        var profane = Filter.ContainsProfanity(name);
        if (profane || nomeBanda is { Text.Length: 0 } || !BandNameRules.IsLongEnough(name))
        {
            Mensagens.Instance?.Mensagem(profane ? ProfanityKey : LengthKey, "");
            return;
        }
        StopPulse();
        RaiseBandNameChanged(name);
        BandSave.Save(SaveFiles.Main, MainTags.NomeBanda, name);
    }

    /// <summary>Shows the name; a refused stored name forces the naming prompt, no name yet makes the label pulse.</summary>
    public void CarregaNome()
    {
        var shown = GetNome();
        if (nomeBanda is not null) nomeBanda.Text = shown;
        if (Filter.ContainsProfanity(shown)) ForceRename();
        if (shown == Localization.Get(NoNameKey) && nomeBanda is not null)
        {
            _pulse?.Stop();
            _pulse = nomeBanda.Transform.ScaleTo(PulseScale, PulseSeconds).WithEase(Ease.Linear).WithLoops(-1, LoopType.PingPong).BoundTo(this);
        }
    }

    /// <summary>The label is pulsing for a name.</summary>
    public bool IsPulsing => _pulse is { IsPlaying: true };

    private ProfanityList Filter => _profanityList ??= SceneObject.GetComponent<ProfanityList>() ?? SceneObject.AddComponent<ProfanityList>();

    private void StopPulse()
    {
        _pulse?.Stop();
        _pulse = null;
        if (nomeBanda is not null) nomeBanda.Transform.LocalScale = Vector3.One;
    }

    private static void ForceRename()
    {
        if (Prompt.Instance is not { IsDestroyed: false } prompt)
        {
            Log.Error("A forbidden band name needs the naming prompt, but the scene has no prompt service");
            return;
        }
        prompt.qualPrompt = NomeiaBandaTutorial.PromptName;
        prompt.Abrir(false, null);
        if (prompt.botaoSair is not null) prompt.botaoSair.LocalScale = new Vector3(0, 0, 1);
        if (prompt.lente is not null) prompt.lente.RaycastTarget = true;
        prompt.funcionaBotaoBack = false;
        Mensagens.Instance?.Mensagem(ProfanityKey, "");
    }
}

/// <summary>A label that always shows the band's current name.</summary>
public sealed class BandNameFiller : Component
{
    public UILabel? _uiLabel;

    private bool _subscribed;

    protected override void Awake() => _uiLabel ??= SceneObject.GetComponent<UILabel>();

    protected override void Start()
    {
        NomeiaBanda.OnBandNameChanged += UpdateBandName;
        NomeiaBandaTutorial.OnBandNameChanged += UpdateBandName;
        _subscribed = true;
        UpdateBandName(NomeiaBanda.GetNome());
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        NomeiaBanda.OnBandNameChanged -= UpdateBandName;
        NomeiaBandaTutorial.OnBandNameChanged -= UpdateBandName;
    }

    public void UpdateBandName(string name)
    {
        if (_uiLabel is not null) _uiLabel.Text = name;
    }
}
