/*
 * Gives scene components their state and callbacks, and forwards nearly all other work. Lookups go
 * to the owning GameObject, while delayed calls, routines, enabling and destruction go to services
 * of the Runtime reached through that object's scene. An instance must therefore be attached
 * before these members work. The callbacks are empty virtual methods for subclasses to override.
 * The static helpers take the runtime from their argument where it belongs to a scene, and the
 * searches by type use the current runtime.
 */
using System.Collections;

namespace Skelvorn.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. Override the life-cycle methods you need;
/// the runtime only schedules the per-frame ones a type actually overrides.
/// </summary>
public abstract partial class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    /// <summary>
    /// A clone starts with this and the next three fields at their defaults, because ObjectCloner
    /// copies only fields declared in classes derived from Component.
    /// </summary>
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable has run without a matching OnDisable
    internal int RegistrationIndex = -1;

    /// <summary>
    /// AddComponent attaches only after the constructor has run, so constructors and field
    /// initialisers of a component cannot use this, nor transform, name, tag or runtime, which all
    /// go through it.
    /// </summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    /// <summary>
    /// Shared with the owning object: setting it on one component renames the object, and so
    /// changes the name its other components report.
    /// </summary>
    public override string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public Runtime runtime => gameObject.scene.Runtime;

    /// <summary>Disabled components get no callbacks. Transforms ignore this.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The flag is stored even while unattached or destroyed, but the lifecycle is told
            // only about an attached, living component. Inside the setup callback of AddComponent
            // the component is already attached, so a change there is reported before
            // OnComponentAdded.
            if (_gameObject is not null && !destroyed) runtime.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>
    /// The null test precedes activeInHierarchy, so an unattached component gives false instead of
    /// throwing.
    /// </summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && _gameObject is not null && _gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    // ---- life cycle (called by the runtime) ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseUp() { }
    protected internal virtual void OnJointBreak(float breakForce) { }

    // ---- components ----
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    // ---- delayed calls by operation name ----
    public void Invoke(string methodName, float time) => runtime.Invokes.Schedule(this, methodName, time, -1f);
    /// <summary>
    /// Differs from Invoke only in the last argument, where Invoke passes -1 instead of a rate.
    /// </summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => runtime.Invokes.Schedule(this, methodName, time, repeatRate);
    public void CancelInvoke() => runtime.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => runtime.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => runtime.Invokes.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => runtime.Invokes.IsInvoking(this, methodName);

    // ---- routines ----
    public Coroutine StartCoroutine(IEnumerator routine) => runtime.Coroutines.Start(this, routine);
    /// <summary>
    /// Null is ignored, so a handle field that was never assigned can be passed as it is.
    /// </summary>
    public void StopCoroutine(Coroutine? routine) { if (routine is not null) runtime.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => runtime.Coroutines.StopAll(this);

    // ---- object statics, usable unqualified inside components ----
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        // Null and already destroyed objects are ignored, so repeated calls do nothing.
        if (obj is null || obj.destroyed) return;
        // Objects and components use the runtime that holds them, which need not be the current
        // one.
        var rt = obj switch
        {
            GameObject go => go.scene.Runtime,
            Component c => c.runtime,
            _ => Runtime.RequireCurrent(),
        };
        rt.Lifecycle.Destroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        var rt = obj is GameObject go ? go.scene.Runtime : ((Component)obj).runtime;
        rt.Lifecycle.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        // A component stands for its whole object here.
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.scene.Runtime.Scenes.MakePersistent(go);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.RequireCurrent().Scenes.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Runtime.RequireCurrent().Scenes.FindObjectsOfType<T>(includeInactive);
}
