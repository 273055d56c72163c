using System.Numerics;

namespace Fruvela.Engine;

/// <summary>
/// The retained scene: every object in creation order, the frame's order of work, lookups by name,
/// and the pointer's way to the top-most button.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly List<Component> _components = [];
    private readonly List<AudioSource> _startedSounds = [];
    private readonly List<GameObject> _drawOrder = [];
    private bool _drawOrderStale = true;
    private GameObject? _pressed;
    private bool _started;
    private bool _anyDestroyed;

    public Scene(World world)
    {
        World = world;
        world.Scene = this;
        Input = new InputRouter(this);
    }

    /// <summary>Where the hosts hand the player's presses, keys and typing.</summary>
    public InputRouter Input { get; }

    public World World { get; }

    public CoroutineRunner Routines { get; } = new();

    /// <summary>Every object, active or not, in the order they were created.</summary>
    public IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>Sounds started since the last <see cref="TakeStartedSounds"/>, in order.</summary>
    public IReadOnlyList<AudioSource> StartedSounds => _startedSounds;

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(this, name, parent);
        _objects.Add(o);
        Index(o, name);
        return o;
    }

    /// <summary>
    /// A copy of an object with its rectangle, flags, components and children, under a new parent.
    /// The copies' components are created once the whole copy exists, and start with the scene's
    /// next pass like any new component. Their fields that named something inside the original name
    /// its copy.
    /// </summary>
    public GameObject Instantiate(GameObject original, GameObject? parent)
    {
        ObjectDisposedException.ThrowIf(original.IsDestroyed, original);
        var created = new List<Component>();
        var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, created, copies);
        foreach (var c in created)
        {
            PointIntoCopy(c, copies);
        }

        foreach (var c in created)
        {
            Register(c);
        }

        return copy;
    }

    /// <summary>
    /// Takes an object and everything under it out of the scene: lookups and drawing no longer see
    /// them, their routines stop and their components hear <see cref="Component.OnDestroy"/>.
    /// </summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        o.SetParent(null);
        var doomed = new List<GameObject>();
        Collect(o, doomed);
        foreach (var d in doomed)
        {
            d.IsDestroyed = true;
            _objects.Remove(d);
            if (_byName.TryGetValue(d.name, out var named))
            {
                named.Remove(d);
            }

            if (ReferenceEquals(_pressed, d))
            {
                _pressed = null;
            }
        }

        foreach (var d in doomed)
        {
            foreach (var c in d.Components)
            {
                c.Destroyed = true;
                Routines.StopAll(c);
                c.OnDestroy();
            }
        }

        // The frame's loops run by index; the list is compacted after them.
        _anyDestroyed = true;
    }

    /// <summary>The first active object of that name in creation order, or none.</summary>
    public GameObject? Find(string name)
    {
        if (_byName.TryGetValue(name, out var named))
        {
            foreach (var o in named)
            {
                if (o.activeInHierarchy)
                {
                    return o;
                }
            }
        }

        return null;
    }

    internal void Rename(GameObject o, string oldName, string newName)
    {
        if (_byName.TryGetValue(oldName, out var named))
        {
            named.Remove(o);
        }

        Index(o, newName);
        if (_byName.TryGetValue(newName, out var list))
        {
            // Keep creation order among objects of one name.
            list.Sort((a, b) => _objects.IndexOf(a).CompareTo(_objects.IndexOf(b)));
        }
    }

    /// <summary>Runs the created moment of a new component; the start moment follows with the scene's start.</summary>
    internal void Register(Component component)
    {
        _components.Add(component);
        component.Awake();
    }

    /// <summary>Tells every component that the scene starts, after all of them were created.</summary>
    public void Start()
    {
        _started = true;
        StartPending();
    }

    /// <summary>One frame of work: due web answers, starts, updates, routines, end of frame.</summary>
    public void Frame(float deltaTime)
    {
        World.Clock.Advance(deltaTime);
        World.Audio.Advance(deltaTime);
        World.Web.DeliverCompleted();
        World.DeliverOpenFailures();
        if (_started)
        {
            StartPending();
        }

        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c.Started && !c.Destroyed && c.enabled && c.gameObject.activeInHierarchy)
            {
                c.Update();
            }
        }

        var now = World.Clock.Time;
        Routines.Resume(now, endOfFrame: false);
        Routines.Resume(now, endOfFrame: true);
        Input.AfterFrame();
        if (_anyDestroyed)
        {
            _components.RemoveAll(c => c.Destroyed);
            _anyDestroyed = false;
        }

        World.Preferences.Save();
    }

    /// <summary>
    /// The button that takes a press at a canvas point: the top-most one there, unless a layer stops the
    /// press first. A disabled button takes it too: its own handlers decide, and only its click needs the flag.
    /// </summary>
    public GameObject? HitTest(Vector2 canvasPoint) =>
        Pick(canvasPoint) is { } o && o.GetComponent<Button>() is { enabled: true } ? o : null;

    /// <summary>
    /// What lies on top at a canvas point for the pointer: the last drawn button, input field, modal layer
    /// or image flagged as a raycast target (or a list hearing the wheel or drags) whose rectangle holds the point. A picture or label inside a
    /// button or field counts as that button or field. A group that does not block raycasts hides its
    /// whole subtree from the pointer.
    /// </summary>
    public GameObject? Pick(Vector2 canvasPoint)
    {
        GameObject? hit = null;
        foreach (var o in _objects)
        {
            if (o.Parent is null)
            {
                Pick(o, canvasPoint, null, ref hit);
            }
        }

        return hit;
    }

    private static void Pick(GameObject o, Vector2 p, GameObject? owner, ref GameObject? hit)
    {
        if (!o.activeSelf || o.GetComponent<CanvasGroup>() is { enabled: true, blocksRaycasts: false })
        {
            return;
        }

        // Outside a clipping object nothing under it is shown, so nothing under it takes the pointer.
        if (o.GetComponent<RectMask>() is { enabled: true } && !o.transform.Contains(p))
        {
            return;
        }

        var own = Targetable(o);
        var counts = own || IsBlocker(o) || (owner is not null && IsGraphic(o));
        if (counts && o.transform.Contains(p))
        {
            hit = own ? o : owner ?? o;
        }

        var childOwner = own ? o : owner;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Pick(children[i], p, childOwner, ref hit);
        }
    }

    /// <summary>A button or field: it takes presses itself, and so do its pictures and labels.</summary>
    private static bool Targetable(GameObject o) =>
        o.GetComponent<Button>() is { enabled: true } || o.GetComponent<InputField>() is { enabled: true };

    /// <summary>A layer that stops presses: a modal panel, a flagged image, or a list that hears the wheel or drags.</summary>
    private static bool IsBlocker(GameObject o) =>
        o.GetComponent<Modal>() is { enabled: true }
        || o.GetComponent<Image>() is { enabled: true, raycastTarget: true }
        || o.GetComponent<IScrollHandler>() is Component { enabled: true }
        || o.GetComponent<IDragHandler>() is Component { enabled: true };

    private static bool IsGraphic(GameObject o) =>
        o.GetComponent<Image>() is { enabled: true } || o.GetComponent<Text>() is { enabled: true } || o.GetComponent<RawImage>() is { enabled: true };

    /// <summary>
    /// Active objects in drawing order: parents before children, siblings in creation order. The list is
    /// kept until an object is made, shown, hidden or moved to another parent.
    /// </summary>
    public IReadOnlyList<GameObject> DrawOrder()
    {
        if (_drawOrderStale)
        {
            _drawOrder.Clear();
            foreach (var o in _objects)
            {
                if (o.Parent is null)
                {
                    Walk(o, _drawOrder);
                }
            }

            _drawOrderStale = false;
        }

        return _drawOrder;
    }

    /// <summary>Running time of the last input the player gave (a press, a release, a key), or 0.</summary>
    public double LastInputTime { get; private set; }

    /// <summary>Hosts tell the scene of every input, also those that reach no button.</summary>
    public void NoteInput() => LastInputTime = World.Clock.Time;

    /// <summary>Tells the components that listen that the program quits.</summary>
    public void Quit()
    {
        foreach (var c in _components.ToArray())
        {
            if (c is IQuitHandler q)
            {
                q.OnQuit();
            }
        }
    }

    /// <summary>The objects' tree or their active flags changed.</summary>
    internal void ShapeChanged() => _drawOrderStale = true;

    public void PointerDown(GameObject target)
    {
        NoteInput();
        _pressed = target;
        target.GetComponent<Button>()?.SetPressed(true);
        foreach (var c in target.Components.ToArray())
        {
            if (c.isActiveAndEnabled && c is IPointerDownHandler h)
            {
                h.OnPointerDown();
            }
        }
    }

    /// <summary>Releases the pointer; the object that took the press hears it, and clicks if still under it.</summary>
    public void PointerUp(GameObject? over)
    {
        NoteInput();
        var target = _pressed;
        _pressed = null;
        if (target is null)
        {
            return;
        }

        var button = target.GetComponent<Button>();
        button?.SetPressed(false);
        foreach (var c in target.Components.ToArray())
        {
            if (c.isActiveAndEnabled && c is IPointerUpHandler h)
            {
                h.OnPointerUp();
            }
        }

        if (button is not null && over == target && button.isActiveAndEnabled && button.interactable)
        {
            button.onClick.Invoke();
        }
    }

    public GameObject? PressedObject => _pressed;

    public IReadOnlyList<AudioSource> TakeStartedSounds()
    {
        var list = _startedSounds.ToArray();
        _startedSounds.Clear();
        return list;
    }

    internal void NotifySoundStarted(AudioSource source)
    {
        // Bounded: a run that never drains the list keeps only the recent starts.
        if (_startedSounds.Count > 4096)
        {
            _startedSounds.RemoveRange(0, 2048);
        }

        _startedSounds.Add(source);
    }

    private void StartPending()
    {
        // Components created while starting are started in the same pass.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.Started && !c.Destroyed && c.enabled && c.gameObject.activeInHierarchy)
            {
                c.Started = true;
                c.Start();
            }
        }
    }

    private void Index(GameObject o, string name)
    {
        if (!_byName.TryGetValue(name, out var list))
        {
            _byName[name] = list = [];
        }

        list.Add(o);
    }

    /// <summary>
    /// A copied component's fields that named an object or component inside the original now name
    /// its copy (a row's view keeps its own labels, not the template's); references outside stay.
    /// </summary>
    private static void PointIntoCopy(Component c, Dictionary<object, object> copies)
    {
        for (var type = c.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if ((typeof(GameObject).IsAssignableFrom(field.FieldType) || typeof(Component).IsAssignableFrom(field.FieldType))
                    && field.GetValue(c) is { } value && copies.TryGetValue(value, out var mapped))
                {
                    field.SetValue(c, mapped);
                }
            }
        }
    }

    private GameObject CopyTree(GameObject o, GameObject? parent, List<Component> created, Dictionary<object, object> copies)
    {
        var copy = CreateObject(o.name, parent);
        copies[o] = copy;
        var from = o.transform;
        var to = copy.transform;
        to.sizeDelta = from.sizeDelta;
        to.localPosition = from.localPosition;
        to.rotation = from.rotation;
        to.localScale = from.localScale;
        to.pinnedToTop = from.pinnedToTop;
        copy.hideFlags = o.hideFlags;
        copy.SetActive(o.activeSelf);
        foreach (var c in o.Components)
        {
            var k = c.CloneForCopy();
            copy.AddCopiedComponent(k);
            created.Add(k);
            copies[c] = k;
        }

        foreach (var child in o.Children.ToArray())
        {
            CopyTree(child, copy, created, copies);
        }

        return copy;
    }

    private static void Collect(GameObject o, List<GameObject> into)
    {
        into.Add(o);
        foreach (var child in o.Children)
        {
            Collect(child, into);
        }
    }

    private static void Walk(GameObject o, List<GameObject> into)
    {
        if (!o.activeSelf)
        {
            return;
        }

        into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Walk(children[i], into);
        }
    }
}
