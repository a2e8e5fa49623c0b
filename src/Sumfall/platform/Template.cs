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
    /// Copies are made again from removed ones instead of from scratch. A recycled copy is as new (its
    /// pictures and touch area as built, its bursts unfired, its behaviours set back with
    /// <see cref="Behaviour.OnMadeAgain"/>, woken and started again), and is only handed out after its
    /// removal has taken effect. A removed object must go on reading as removed wherever it is still
    /// held: every reference that is kept beyond the frame of the object's removal is kept with its
    /// life (<see cref="Held{T}"/>, which reads as gone once <see cref="GameObject.Life"/> moves on),
    /// or provably let go in that frame. Effects that nothing holds on to qualify at once; the board's
    /// tiles qualify because every holder of a tile keeps it that way.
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
