/*
 * A node of the scene's tree that keeps the scene informed of its changes. Constructing, showing,
 * hiding or moving an object marks the scene's cached drawing order stale, and a rename updates
 * the scene's lookup by name. AddComponent hands the new component to the scene, which runs its
 * Awake at once and its start and updates later. The component lookups search this object's own
 * list or walk down through its children.
 */
namespace Fruvela.Engine;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}

/// <summary>A named object of the scene with a rectangle, children and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = [];
    private readonly List<Component> _components = [];

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        name_ = name;
        Parent = parent;
        transform = new RectTransform(this);
        parent?._children.Add(this);
        scene.ShapeChanged();
    }

    public Scene Scene { get; }

    private string name_;

    public string name
    {
        get => name_;
        set
        {
            // Runs while name_ still holds the old name, the key under which the scene has this
            // object indexed.
            Scene.Rename(this, name_, value);
            name_ = value;
        }
    }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => _children;

    public RectTransform transform { get; }

    public HideFlags hideFlags { get; set; }

    public bool activeSelf { get; private set; } = true;

    /// <summary>
    /// Asks each parent up to the root, so an object whose own flag is true gives false under a
    /// hidden parent.
    /// </summary>
    public bool activeInHierarchy => activeSelf && (Parent?.activeInHierarchy ?? true);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (activeSelf != value)
        {
            activeSelf = value;
            Scene.ShapeChanged();
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        // Attached and listed before Register, because Awake runs inside that call and may already
        // use gameObject or GetComponent.
        component.Attach(this);
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Components of this object and its descendants, depth first in scene order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// The object goes last among its new siblings, even when the parent is unchanged, and null
    /// makes it a root. Its localPosition stays as it was, so its place on the canvas can shift.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Scene.ShapeChanged();
    }

    public override string ToString() => name;

    private static void Collect<T>(GameObject o, List<T> found, bool includeInactive)
        where T : class
    {
        // Checks the ancestors too, so a search that starts under a hidden parent finds nothing.
        if (!includeInactive && !o.activeInHierarchy)
        {
            return;
        }

        foreach (var c in o._components)
        {
            if (c is T t)
            {
                found.Add(t);
            }
        }

        foreach (var child in o._children)
        {
            Collect(child, found, includeInactive);
        }
    }
}
