using System.Collections;
using System.Numerics;

namespace Concentra.Platform;

/// <summary>
/// Behaviour attached to a scene object. Lifecycle, driven by the engine:
/// <list type="number">
/// <item><c>Awake</c>: once, when the object is first active (for a scene, after the whole scene was built and wired).</item>
/// <item><c>Start</c>: once, before the first <c>Update</c>, at the start of the next frame's update phase.</item>
/// <item><c>Update</c>: every frame while the component is enabled and its object active.</item>
/// <item><c>OnDestroy</c>: when the engine carries out the object's destruction at the end of a frame.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");

    public bool enabled = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool Dead { get; set; }

    internal void Attach(GameObject go) => owner = go;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Whether this component takes a per-frame step at all; lets the engine skip idle ones.</summary>
    protected internal virtual bool WantsUpdate => true;

    /// <summary>True while the component and its object exist (the engine's idea of "not null").</summary>
    public bool IsAlive => owner != null && !Dead && owner.IsAlive;

    // ---- engine services, reached through the object's engine ----
    protected Engine Engine => gameObject.Engine;

    protected GameTime Time => Engine.Time;

    protected KeyValueStore Store => Engine.Store;

    protected void Log(string line) => Engine.Log(line);

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    public RoutineHandle StartCoroutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void Destroy(GameObject target, float delay = 0f) => Engine.Destroy(target, delay);

    public T Instantiate<T>(Prefab<T> prefab, Vector3 position, Quaternion rotation, GameObject? parent = null)
        where T : Component => Engine.Instantiate(prefab, position, rotation, parent);
}

/// <summary>Receives the pointer when it presses on this object's <see cref="Collider2D"/>.</summary>
public interface IPointerHandler
{
    void OnPointerPress();

    /// <summary>Every frame after the press while the pointer stays down.</summary>
    void OnPointerDrag();

    /// <summary>When the pointer is released, wherever that happens.</summary>
    void OnPointerRelease();

    /// <summary>The press ended without a release (the window lost focus): undo the drag.</summary>
    void OnPointerCancel()
    {
    }
}
