using System.Collections;
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the overridable moments; scenes set the
/// public fields and bind buttons to the public operations.
/// </summary>
public abstract class Component
{
    public GameObject gameObject = null!;
    internal bool started;
    internal bool awoken;
    bool isEnabled = true;

    /// <summary>Disabled components get no frame, fixed-step or contact calls.</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            EnabledChanged();
        }
    }

    /// <summary>For engine components that act at once when switched (a sound source stops).</summary>
    internal virtual void EnabledChanged() { }

    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    /// <summary>When the object is created (or first activated).</summary>
    public virtual void Awake() { }
    /// <summary>Before the component's first frame.</summary>
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnTriggerEnter2D(Collider2D other) { }
    public virtual void OnTriggerStay2D(Collider2D other) { }
    public virtual void OnTriggerExit2D(Collider2D other) { }
    public virtual void OnDestroy() { }

    internal virtual bool WantsUpdate => true;

    internal Component ShallowCopy() => (Component)MemberwiseClone();

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();

    public Coroutine StartCoroutine(IEnumerator routine) => World.Current!.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) World.Current?.Coroutines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => World.Current?.Coroutines.Stop(routine);
    public void StopAllCoroutines() => World.Current?.Coroutines.StopAll(this);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => GameObject.Instantiate(template, position, rotation, parent);
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static void Destroy(GameObject? obj, float delay = 0) => GameObject.Destroy(obj, delay);
}
