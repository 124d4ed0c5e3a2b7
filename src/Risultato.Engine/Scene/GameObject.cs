namespace Risultato.Engine;

/// <summary>
/// A node of the scene: a name, a transform, components and ordered children (children are updated and
/// drawn in order, later ones on top). Objects are created active; a component added to an active object
/// wakes at once, so build authored content under an inactive parent, set the fields, then activate it.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal readonly List<GameObject> children = new();
    internal GameObject? parent;
    internal bool activeSelf = true, activeInHierarchy;
    internal bool destroyed;

    // Cached for the per-frame walks (render, raycast, layout).
    internal Graphic? graphic;
    internal CanvasGroup? canvasGroup;
    internal RectMask? rectMask;
    internal bool hasLayout;

    internal GameObject(Scene scene, string name, bool rect)
    {
        Scene = scene;
        Name = name;
        Transform t = rect ? new RectTransform() : new Transform();
        t.owner = this;
        t.awoken = true;
        components.Add(t);
        Transform = t;
        RectTransform = t as RectTransform;
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public RectTransform? RectTransform { get; }
    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True from the moment Destroy was called (the teardown itself happens at the end of the frame).</summary>
    public bool IsDestroyed => destroyed;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        Scene.RefreshActive(this);
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = false) => Scene.Reparent(this, newParent, worldPositionStays);

    public int GetSiblingIndex() => Scene.SiblingsOf(this).IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Scene.SiblingsOf(this);
        int current = list.IndexOf(this);
        if (current < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (index == current) return;
        list.RemoveAt(current);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Scene.AttachComponent(this, c, runLifecycle: true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Depth-first in hierarchy order, this object first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        for (int i = 0; i < children.Count; i++) children[i].CollectInChildren(results, includeInactive);
    }

    /// <summary>The first match on this object or its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go != null; go = go.parent)
        {
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>A direct child by name.</summary>
    public GameObject? FindChild(string name)
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i].Name == name) return children[i];
        return null;
    }

    /// <summary>A descendant by a path of child names separated by '/' ("panel/title").</summary>
    public GameObject? Find(string path)
    {
        GameObject? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            GameObject? next = null;
            for (int i = 0; i < current.children.Count; i++)
                if (segment.SequenceEqual(current.children[i].Name)) { next = current.children[i]; break; }
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(GameObject ancestor)
    {
        for (var go = parent; go != null; go = go.parent)
            if (go == ancestor) return true;
        return false;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Scene.DestroyObject(this);

    internal void RefreshCaches()
    {
        graphic = null; canvasGroup = null; rectMask = null; hasLayout = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            if (graphic == null && c is Graphic g) graphic = g;
            if (canvasGroup == null && c is CanvasGroup cg) canvasGroup = cg;
            if (rectMask == null && c is RectMask m) rectMask = m;
            if (c is ILayoutController) hasLayout = true;
        }
    }

    public override string ToString() => $"GameObject({Name})";
}
