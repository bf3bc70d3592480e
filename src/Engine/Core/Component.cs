/*
 * Ties a piece of behaviour to its game object and gives it short ways to the runtime's services.
 * Attach sets the object, and nearly everything here is reached through it, so those members throw
 * until then. Enabled passes switches on to the lifecycle code, which keeps its bookkeeping in the
 * internal flags. CloneForInstantiate makes a detached copy with that bookkeeping cleared, ready
 * to be attached elsewhere.
 */
using System.Numerics;

namespace Kravel.Engine.Core;

/// <summary>
/// Base of all behaviour. The engine calls the virtual methods below; which ones a type
/// overrides is detected once per type, so an empty update costs nothing.
/// The frame order lives in <see cref="EngineRuntime.RunFrame"/>.
/// </summary>
public abstract class Component
{
    /// <summary>
    /// Null until Attach, and null again in a fresh clone.
    /// </summary>
    private GameObject? _gameObject;
    private bool _enabled = true;

    // Lifecycle bookkeeping, owned by ComponentLifecycle.
    internal bool Created;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool StartQueued;
    internal int RegistrationVersion;
    internal bool PhaseRegistered;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    /// <summary>
    /// For engine code that has to cope with an unattached component, where GameObject would throw.
    /// </summary>
    internal GameObject? GameObjectOrNull => _gameObject;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Goes through GameObject, so this and the shortcuts below throw on an unattached component.
    /// </summary>
    public EngineRuntime Runtime => GameObject.Runtime;
    public GameTime Time => Runtime.Time;
    public InputState Input => Runtime.Input;
    public SceneManager Scenes => Runtime.Scenes;
    public GameRandom Random => Runtime.Random;
    public ScreenInfo Screen => Runtime.Screen;
    public Log Log => Runtime.Log;
    public IKeyValueStore Store => Runtime.Store;
    public IApplicationServices Application => Runtime.Application;
    public IAudioDevice Audio => Runtime.Audio;
    public Tweens.TweenManager Tweens => Runtime.Tweens;
    public IPhysicsWorld Physics => Runtime.Physics;

    /// <summary>Switching a component off stops its updates and calls OnDisable; on again calls OnEnable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            // Stored before the lifecycle call, so code run by that call already sees the new
            // value.
            _enabled = value;
            // On an unattached component or an inactive object the flag alone changes, with no
            // lifecycle call made here.
            if (_gameObject is null || !_gameObject.ActiveInHierarchy) return;
            if (value) Runtime.Lifecycle.Activate(this);
            else Runtime.Lifecycle.Deactivate(this, componentSwitch: true);
        }
    }

    /// <summary>
    /// The property pattern is false for a null object, so this can be asked before attachment
    /// without throwing.
    /// </summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    internal Component CloneForInstantiate()
    {
        // A shallow copy: values are duplicated, while lists and other references are shared with
        // the original unless OnCloned replaces them. The enabled flag is carried over, so a
        // disabled original gives a disabled copy.
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        // Without this reset the copy would count as already created, started and registered,
        // because the original was.
        copy.Created = copy.Started = copy.EnabledCalled = copy.StartQueued = copy.PhaseRegistered = false;
        copy.RegistrationVersion = 0;
        copy.IsDestroyed = false;
        // Runs while the copy has no game object, so an override must not use GameObject, Runtime
        // or shortcuts such as Audio.
        copy.OnCloned();
        return copy;
    }

    /// <summary>Engine components that hold native state (bodies, textures) drop it here so a copy makes its own.</summary>
    protected internal virtual void OnCloned() { }
    /// <summary>
    /// Reads or writes the flag without the lifecycle calls that the Enabled setter makes.
    /// </summary>
    internal bool EnabledFlag { get => _enabled; set => _enabled = value; }

    /// <summary>
    /// The hooks from here to OnDestroy have empty bodies, so an override of a direct subclass need
    /// not call base. Being protected internal, they can be called by engine code in this assembly
    /// on any component.
    /// </summary>
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionEnd(Collision collision) { }
    protected internal virtual void OnTriggerBegin(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerEnd(Collider other) { }
    protected internal virtual void OnPointerDown() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnDestroy() { }

    // ---- timed calls ----

    /// <summary>Runs the parameterless method <paramref name="methodName"/> of this component after that much game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Runtime.TimedCalls.Schedule(this, methodName, delaySeconds);
    public void CancelInvoke() => Runtime.TimedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.TimedCalls.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.TimedCalls.IsScheduled(this, methodName);

    // ---- objects ----

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    /// <summary>
    /// T is bound to class and not to Component, so an interface can be asked for as well.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// The copy gets no parent and goes to the scene of this component's object, not that of the
    /// original.
    /// </summary>
    public GameObject Instantiate(GameObject original) => Runtime.Instantiate(original, null, GameObject.Scene);
    public GameObject Instantiate(GameObject original, Vector3 position, float rotation = 0f)
    {
        var copy = Runtime.Instantiate(original, null, GameObject.Scene, position, rotation);
        return copy;
    }
    /// <summary>
    /// Here the parent decides the scene, which keeps the copy in the same scene as the object it
    /// hangs from.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform parent) => Runtime.Instantiate(original, parent, parent.GameObject.Scene);

    public void Destroy(GameObject target) => Runtime.Destroy(target);
    public void Destroy(Component target) => Runtime.Destroy(target);
    public void DontDestroyOnLoad(GameObject target) => Runtime.Scenes.DontDestroyOnLoad(target);

    public GameObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);
    public List<GameObject> FindGameObjectsWithTag(string tag) => Runtime.FindGameObjectsWithTag(tag);
    public GameObject? Find(string name) => Runtime.Find(name);
    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();
    public List<T> FindObjectsOfType<T>() where T : class => Runtime.FindObjectsOfType<T>();

    /// <summary>
    /// Reads the field instead of Name, so printing an unattached component gives an empty name and
    /// does not throw.
    /// </summary>
    public override string ToString() => $"{GetType().Name} on '{_gameObject?.Name}'";
}
