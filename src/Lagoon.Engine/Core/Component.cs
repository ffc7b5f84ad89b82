using System.Collections.Concurrent;
using System.Reflection;

namespace Lagoon.Engine;

/// <summary>A piece of data or behaviour attached to one game object for its whole life.</summary>
public abstract class Component
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    /// <summary>Set once Destroy was called on it (or on its object); callbacks stop at the end of the frame.</summary>
    public bool IsDestroying { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool Awoken { get; set; }

    /// <summary>Creation order across the world: the tie-breaker that keeps every walk deterministic.</summary>
    internal long Serial { get; private set; }

    internal void Attach(GameObject owner, long serial)
    {
        gameObject = owner;
        Serial = serial;
    }

    protected virtual void Awake() { }

    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();

    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
