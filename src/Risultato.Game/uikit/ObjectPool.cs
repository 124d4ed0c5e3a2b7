using Risultato.Engine;

namespace Risultato.Game.UIKit;

/// <summary>
/// Copies of one UI template handed out and taken back instead of created and destroyed.
///
/// Contract: an object is free exactly when it is inactive (its own active flag off), so a user that hides
/// an object gives it back without telling the pool. Free objects wait under the container. The pool only
/// grows and hands out the first free object in creation order, so a rebuilt list reuses the same objects.
/// </summary>
public sealed class ObjectPool
{
    public Template objectTemplate;
    public List<GameObject> instantiatedObjects = new();
    public Transform parent;

    public ObjectPool(Template objectTemplate, int initialSize, Transform parent)
    {
        this.objectTemplate = objectTemplate;
        this.parent = parent;
        for (int i = 0; i < initialSize; i++) CreateObject();
    }

    public ObjectPool(Template objectTemplate, int initialSize, GameObject parent)
        : this(objectTemplate, initialSize, parent.Transform) { }

    /// <summary>A new empty object named <paramref name="poolContainerName"/> under <paramref name="containerParent"/>, keeping its world placement.</summary>
    public static RectTransform CreatePoolContainer(Transform containerParent, string poolContainerName)
    {
        var go = containerParent.Scene.CreateObject(poolContainerName);
        go.SetParent(containerParent.GameObject, worldPositionStays: true);
        return go.RectTransform!;
    }

    public static RectTransform CreatePoolContainer(GameObject containerParent, string poolContainerName) =>
        CreatePoolContainer(containerParent.Transform, poolContainerName);

    /// <summary>The first free object in creation order, or a new one when all are in use; returned active.</summary>
    public GameObject GetObject()
    {
        GameObject? found = null;
        for (int i = 0; i < instantiatedObjects.Count; i++)
        {
            var go = instantiatedObjects[i];
            if (!go.ActiveSelf && !go.IsDestroyed) { found = go; break; }
        }
        found ??= CreateObject();
        found.SetActive(true);
        return found;
    }

    /// <summary>As <see cref="GetObject()"/>, then placed under <paramref name="parent"/> with its local placement kept.</summary>
    public GameObject GetObject(Transform parent)
    {
        var go = GetObject();
        go.SetParent(parent.GameObject, worldPositionStays: false);
        return go;
    }

    public GameObject GetObject(GameObject parent) => GetObject(parent.Transform);

    public T GetObject<T>() where T : class => GetObject().GetComponent<T>()!;

    public T GetObject<T>(Transform parent) where T : class => GetObject(parent).GetComponent<T>()!;

    public T GetObject<T>(GameObject parent) where T : class => GetObject(parent.Transform).GetComponent<T>()!;

    /// <summary>Deactivates the object and puts it back under the container, local placement kept.</summary>
    public void ReturnObjectToPool(GameObject obj)
    {
        obj.SetActive(false);
        obj.SetParent(parent.GameObject, worldPositionStays: false);
    }

    public void ReturnObjectToPool(Component obj) => ReturnObjectToPool(obj.GameObject);

    /// <summary>Every object back to the pool, in creation order, whether in use or not.</summary>
    public void ReturnAllObjectsToPool()
    {
        for (int i = 0; i < instantiatedObjects.Count; i++)
        {
            var go = instantiatedObjects[i];
            if (!go.IsDestroyed) ReturnObjectToPool(go);
        }
    }

    private GameObject CreateObject()
    {
        var go = objectTemplate.Instantiate(parent.GameObject);
        instantiatedObjects.Add(go);
        return go;
    }
}
