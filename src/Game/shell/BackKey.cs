using System.Collections;
using Riffmarch.Band;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.Objects;
using Riffmarch.Engine.Routines;

namespace Riffmarch.Shell;

/// <summary>
/// A listener of the back key (Escape). Only the listener of highest priority hears a press; equal priorities go to
/// the one that subscribed first.
/// </summary>
public interface IAndroidBackButtonListener
{
    int Priority { get; }

    void OnBackButtonPressed();

    /// <summary>Joins the scene's registry; nothing without one.</summary>
    void SubscribeBackButton() => AndroidBackButtonController.Instance?.Subscribe(this);

    /// <summary>Leaves the scene's registry; nothing without one.</summary>
    void UnsubscribeBackButton() => AndroidBackButtonController.Instance?.Unsubscribe(this);
}

/// <summary>The scene's back-key registry: each press goes to the first listener of the highest priority.</summary>
public sealed class AndroidBackButtonController : Component
{
    private List<IAndroidBackButtonListener> _listeners = [];

    public static AndroidBackButtonController? Instance { get; private set; }

    public IReadOnlyList<IAndroidBackButtonListener> Listeners => _listeners;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Adds the listener (a second time too) and keeps the list by priority, highest first, in subscription order.</summary>
    public void Subscribe(IAndroidBackButtonListener listener)
    {
        _listeners.Add(listener);
        _listeners = [.. _listeners.OrderByDescending(static l => l.Priority)];
    }

    /// <summary>Removes the first occurrence of the listener.</summary>
    public void Unsubscribe(IAndroidBackButtonListener listener) => _listeners.Remove(listener);

    protected override void Update()
    {
        if (_listeners.Count == 0 || !Input.GetKeyDown(Key.Escape)) return;
        try { _listeners[0].OnBackButtonPressed(); }
        catch (Exception e) { Log.Exception(e, "A back-key listener failed"); }
    }
}

/// <summary>
/// The older screens' back key: closes the open full screen, else the open legacy prompt, else the band's change
/// list. Armed 2 s after its scene starts; <see cref="bloqueioTotal"/> switches it off altogether.
/// </summary>
public sealed class BackAndroid : Component
{
    public const float ArmDelay = 2f;
    public const float TelaPosClearDelay = 0.5f;

    public static BackAndroid? Instance { get; private set; }

    /// <summary>A full screen is open.</summary>
    public bool telaPos;

    /// <summary>Switches all of this handling off, the full-screen closers' watchers too.</summary>
    public bool bloqueioTotal;

    /// <summary>Armed.</summary>
    public bool iniciado;

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } other && other != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
    }

    protected override void Start() => StartRoutine(Arm());

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        if (!iniciado || bloqueioTotal || !Input.GetKeyDown(Key.Escape)) return;
        if (Prompt.Instance is not { IsDestroyed: false, funcionaBotaoBack: true } prompt) return;
        if (telaPos)
        {
            if (FechaTelaPos.Instance is not { IsDestroyed: false } closer) return;
            closer.Fechar();
            StartRoutine(ClearTelaPos());
        }
        else if (prompt.aberto)
        {
            Trava.HideInstance();
            prompt.Fechar();
        }
        else if (ControlaTelaBanda.Instance is { IsDestroyed: false, estaNaTelaChange: true })
        {
            FechaChange.Instance?.Fechar();
        }
    }

    private IEnumerator Arm()
    {
        yield return new WaitForSeconds(ArmDelay);
        iniciado = true;
    }

    private IEnumerator ClearTelaPos()
    {
        yield return new WaitForSeconds(TelaPosClearDelay);
        telaPos = false;
    }
}
