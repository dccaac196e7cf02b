using System.Collections;
using System.Numerics;
using Riffmarch.Core;
using Riffmarch.Engine.Assets;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Rendering;
using Riffmarch.Engine.Runtime;
using Riffmarch.Engine.Tweens;
using Riffmarch.Engine.UI;

namespace Riffmarch.Shell;

/// <summary>
/// The prompt stack of a scene: prompts ("GUI/Prompts/" + name, carrying a <see cref="PromptInstance"/>) open on top
/// of each other over a backdrop, in the prompt layer above the menu. While any is open the backdrop shows, the input
/// lock is up and the back key closes the topmost.
/// </summary>
public sealed class PromptUI : Component, IAndroidBackButtonListener
{
    public const string DuplicateWarning = "Destroying duplicate object Prompt UI - only one is allowed per scene!";
    public const float BackdropAlpha = 0.5f;

    public static PromptUI? Instance { get; private set; }

    /// <summary>The parent of every prompt copy.</summary>
    public SceneObject? _promptHolder;

    /// <summary>Active while at least one prompt is open.</summary>
    public SceneObject? _fullScreenBackground;

    private readonly List<PromptInstance> _openedPrompts = [];
    private bool _listening;

    /// <summary>Name and origin of the last open request.</summary>
    public string? PromptName { get; private set; }
    public string PromptOrigin { get; private set; } = "";

    public int Priority => 5;

    /// <summary>How many prompts are on the stack.</summary>
    public int OpenedPromptsCount => _openedPrompts.Count;

    /// <summary>The topmost prompt, or null.</summary>
    public PromptInstance? Top => _openedPrompts.Count > 0 ? _openedPrompts[^1] : null;

    /// <summary>Builds the stack's root in the prompt layer: the backdrop and the holder.</summary>
    public static PromptUI Create(Engine.World.Camera? camera = null)
    {
        var root = UiRoot.Create(nameof(PromptUI), UiLayer.Prompt);
        root.Camera = camera;
        var holder = root.SceneObject;
        holder.SetActive(false);
        var backdrop = ShellUi.Solid(ShellUi.Fill<UISprite>("FullScreenBackground", holder), Color.Black.WithAlpha(BackdropAlpha));
        backdrop.RaycastTarget = true;
        backdrop.SceneObject.SetActive(false);
        var prompts = new SceneObject("Prompts", holder, new RectTransform());
        ((RectTransform)prompts.Transform).Stretch();
        var ui = holder.AddComponent<PromptUI>();
        ui._promptHolder = prompts;
        ui._fullScreenBackground = backdrop.SceneObject;
        holder.SetActive(true);
        return ui;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            Log.Warning(DuplicateWarning);
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_listening) ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
        _listening = false;
    }

    public PromptInstance? Open(string? promptName) => Open(promptName, "");

    /// <summary>Opens a prompt on top of the stack; null (with a logged error) when it cannot.</summary>
    public PromptInstance? Open(string? promptName, string promptOrigin)
    {
        PromptName = promptName;
        PromptOrigin = promptOrigin;
        if (promptName is null)
        {
            Log.Error("Prompt name is null.");
            return null;
        }
        var path = Prompt.PrefabPath(promptName);
        if (!EngineRuntime.Current.Prefabs.Has(path))
        {
            Log.Error("Prompt name " + promptName + " does not exist.");
            return null;
        }
        var copy = Prefabs.Instantiate(path, _promptHolder);
        if (copy is null) return null;
        var prompt = copy.GetComponent<PromptInstance>() ?? FirstChildPrompt(copy);
        if (prompt is null)
        {
            Log.Error("Prompt " + promptName + " does not contain a PromptInstance component.");
            // Left there, the copy would stay on screen outside the stack.
            SceneObject.Destroy(copy);
            return null;
        }
        prompt.OnCloseEvent += ClosePrompt;
        prompt.PromptOrigin = promptOrigin;
        _openedPrompts.Add(prompt);
        _fullScreenBackground?.SetActive(true);
        if (!_listening)
        {
            ((IAndroidBackButtonListener)this).SubscribeBackButton();
            _listening = true;
        }
        Trava.ShowInstance(false);
        return prompt;
    }

    /// <summary>Opens the prompt and lasts until it has been destroyed; ends at once when the open failed.</summary>
    public IEnumerator OpenRoutine(string? promptName, string promptOrigin)
    {
        var prompt = Open(promptName, promptOrigin);
        if (prompt is null) yield break;
        while (!prompt.IsDestroyed) yield return null;
    }

    /// <summary>Takes a prompt off the stack as it starts closing.</summary>
    public void ClosePrompt(PromptInstance promptInstance)
    {
        if (!_openedPrompts.Remove(promptInstance)) return;
        promptInstance.OnCloseEvent -= ClosePrompt;
        if (_openedPrompts.Count > 0) return;
        _fullScreenBackground?.SetActive(false);
        if (_listening) ((IAndroidBackButtonListener)this).UnsubscribeBackButton();
        _listening = false;
        Trava.HideInstance();
    }

    public void OnBackButtonPressed()
    {
        if (_openedPrompts.Count > 0) _openedPrompts[^1].Close();
    }

    private static PromptInstance? FirstChildPrompt(SceneObject copy)
    {
        foreach (var child in copy.Children)
            if (child.GetComponentInChildren<PromptInstance>(true) is { } p) return p;
        return null;
    }
}

/// <summary>
/// The base of every stack prompt: scales in when it starts, scales out and destroys itself on <see cref="Close"/>,
/// and keeps the menu layer's input (and, for full-screen prompts once open, its drawing) off while it is there.
/// Overrides call the base behaviour.
/// </summary>
public class PromptInstance : Component
{
    /// <summary>Seconds of the open and of the close.</summary>
    public const float _openCloseTweenTime = 0.3f;

    /// <summary>The prompt covers the whole screen: the menu beneath stops drawing once it is open.</summary>
    public bool m_isFullscreen;

    /// <summary>What the animations scale; the prompt's own transform when unset.</summary>
    public Transform? m_objectToAnimate;

    protected bool _finishedOpening;
    protected Tween? _openCloseTween;
    private bool m_isClosing;

    /// <summary>Raised once, when closing starts (<see cref="IsClosing"/> already reads true).</summary>
    public event Action<PromptInstance>? OnCloseEvent;

    /// <summary>Where the prompt was opened from.</summary>
    public string PromptOrigin { get; set; } = "";

    public Transform ObjectToAnimate => m_objectToAnimate ?? Transform;

    public bool FinishedOpening => _finishedOpening;

    public virtual bool IsClosing
    {
        get => m_isClosing;
        set => m_isClosing = value;
    }

    protected override void Start() => StartRoutine(Opening());

    protected override void OnEnable() => WidgetInputEnablerStack.Push(false);

    protected override void OnDisable() => WidgetInputEnablerStack.Pop();

    protected override void OnDestroy()
    {
        _openCloseTween?.Stop();
        if (m_isFullscreen && _finishedOpening) WidgetRendererEnablerStack.Pop();
    }

    /// <summary>Scales out and destroys the prompt; a second call does nothing.</summary>
    public virtual void Close()
    {
        if (IsClosing) return;
        _openCloseTween?.Stop();
        var target = ObjectToAnimate;
        target.ScaleTo(new Vector3(0, 0, 1), _openCloseTweenTime).WithEase(Ease.InBack).BoundTo(this).OnCompleted(() => SceneObject.Destroy(SceneObject));
        // Set before the event, so a subscriber that closes again finds the prompt closing.
        IsClosing = true;
        OnCloseEvent?.Invoke(this);
    }

    public virtual void OnPromptFinishedOpening()
    {
        _finishedOpening = true;
        if (m_isFullscreen) WidgetRendererEnablerStack.Push(false);
    }

    /// <summary>Called every frame of the scale-in.</summary>
    public virtual void OnAnimateOpeningUpdate()
    {
    }

    private IEnumerator Opening()
    {
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        yield return null;
        group.Alpha = 1f;
        var target = ObjectToAnimate;
        if (target.SceneObject.GetComponent<ScaledTextFade>() is null) target.SceneObject.AddComponent<ScaledTextFade>();
        if (!IsClosing)
        {
            target.LocalScale = new Vector3(0, 0, 1);
            _openCloseTween = target.ScaleTo(Vector3.One, _openCloseTweenTime).WithEase(Ease.OutBack).BoundTo(this).OnCompleted(OnPromptFinishedOpening);
        }
        while (!_finishedOpening)
        {
            OnAnimateOpeningUpdate();
            yield return null;
        }
    }
}

/// <summary>A button that opens a stack prompt by name.</summary>
public sealed class AbrePromptUI : Component
{
    public string PromptName = "";
    public string PromptOrigin = "";

    protected override void Start()
    {
        if (GetComponent<UIButton>() is { } button) button.Clicked += Abrir;
    }

    public void Abrir()
    {
        if (PromptUI.Instance is { IsDestroyed: false } ui) ui.Open(PromptName, PromptOrigin);
    }
}

/// <summary>
/// Stands at the root of a prompt prefab in place of the prompt and lets a remote bool choose between two variants
/// (prefab paths). Built inactive: the choice is made when it wakes.
/// </summary>
public sealed class PromptRemoteConfigSelector : Component
{
    public string _promptA = "";
    public string _promptB = "";
    public string _remoteConfigKey = "";
    public bool _conditionToB;

    /// <summary>The variant created, or null.</summary>
    public PromptInstance? Chosen { get; private set; }

    protected override void Awake()
    {
        try
        {
            var value = RemoteConfigManager.GetBool(_remoteConfigKey);
            var template = value == _conditionToB ? _promptB : _promptA;
            var copy = EngineRuntime.Current.Prefabs.Has(template) ? Prefabs.Instantiate(template, SceneObject) : null;
            if (copy is null) throw new InvalidOperationException($"the variant \"{template}\" could not be created");
            var prompt = copy.GetComponentInChildren<PromptInstance>(true)
                ?? throw new InvalidOperationException($"the variant \"{template}\" has no {nameof(PromptInstance)}");
            prompt.OnCloseEvent += OnInstantiatedPromptCloseEvent;
            Chosen = prompt;
        }
        catch (Exception e)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Prompt {0} could not execute RemoteConfig Prompt Selection: {1}",
                SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal), e.Message));
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>The variant starts closing: it moves up beside the selector, which goes.</summary>
    public void OnInstantiatedPromptCloseEvent(PromptInstance promptInstance)
    {
        promptInstance.OnCloseEvent -= OnInstantiatedPromptCloseEvent;
        var parent = SceneObject.Parent;
        foreach (var child in SceneObject.Children.ToArray()) child.SetParent(parent);
        SceneObject.Destroy(SceneObject);
    }
}
