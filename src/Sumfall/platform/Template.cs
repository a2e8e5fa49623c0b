namespace Sumfall.Platform;

/// <summary>
/// A recipe that builds a fresh object: the scene's tile, effect and display templates.
/// <see cref="Engine.Instantiate"/> builds one copy and runs its creation callbacks at once.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    public string Tag { get; }

    /// <summary>
    /// Copies are made again from removed ones instead of from scratch: for effects that nothing
    /// holds on to once made. A recycled copy is as new (its pictures as built, its bursts unfired,
    /// its behaviours woken and started again), and is only handed out after its removal has taken
    /// effect. Never for objects the game keeps references to, such as tiles: a removed object must
    /// go on reading as removed wherever it is still held.
    /// </summary>
    public bool Recycled { get; init; }

    /// <summary>Copies built from scratch for recycling so far (see <see cref="Engine.Reserve"/>).</summary>
    internal int CopiesMade;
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
