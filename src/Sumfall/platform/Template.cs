namespace Sumfall.Platform;

/// <summary>
/// A recipe that builds a fresh object: the scene's tile, effect and display templates.
/// <see cref="Engine.Instantiate"/> builds one copy and runs its creation callbacks at once.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    public string Tag { get; }
    private readonly Action<GameObject> _build;

    public Template(string name, string tag, Action<GameObject> build)
    {
        Name = name;
        Tag = tag;
        _build = build;
    }

    public Template(string name, Action<GameObject> build) : this(name, "Untagged", build) { }

    internal void Build(GameObject target) => _build(target);

    public override string ToString() => Name;
}
