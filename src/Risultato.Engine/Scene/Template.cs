namespace Risultato.Engine;

/// <summary>
/// Something the scene makes many times (a list row, a token, a flying coin, a confetti burst), kept as the
/// builder that makes it rather than as an object to copy. <see cref="Instantiate"/> creates an inactive
/// object named <see cref="Name"/> under the parent and hands it to the builder, which adds the
/// components, children and settings; the object wakes when it is first activated, with every field set.
/// Each copy is built afresh, so nothing a copy does at run time leaks into the next one.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new copy under <paramref name="parent"/>, inactive.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        var go = parent.Scene.CreateObject(Name, parent);
        go.SetActive(false);
        build(go);
        return go;
    }
}
