using System.Collections;

namespace Fruvela.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Moments: <see cref="Awake"/> when created, <see cref="Start"/>
/// once after every component of the scene has been created (and before its first frame), <see cref="Update"/>
/// every frame while its object is active.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public RectTransform transform => gameObject.transform;

    public string name => gameObject.name;

    public bool enabled { get; set; } = true;

    public bool isActiveAndEnabled => enabled && gameObject.activeInHierarchy;

    /// <summary>Whether the start moment has run.</summary>
    public bool Started { get; internal set; }

    public T? GetComponent<T>()
        where T : class => gameObject.GetComponent<T>();

    /// <summary>Starts a resumable routine; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.Scene.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine routine) => routine.Stop();

    public void StopAllCoroutines() => gameObject.Scene.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    internal void Attach(GameObject owner) => _gameObject = owner;
}

/// <summary>Told when the pointer goes down on its object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown();
}

/// <summary>Told when the pointer that went down on its object comes up.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp();
}

/// <summary>Told once when the program quits; it must return at once.</summary>
public interface IQuitHandler
{
    void OnQuit();
}
