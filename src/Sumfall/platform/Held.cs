namespace Sumfall.Platform;

/// <summary>
/// A reference kept across frames to an object of the scene, or to a behaviour on one, that lets go
/// by itself once the object is made again as a recycled copy (see <see cref="Template.Recycled"/>):
/// whoever keeps it never mistakes the new tile for the one it held. Until then <see cref="Item"/> is
/// what was held, removed or not, exactly as a plain reference would read.
/// </summary>
public readonly struct Held<T> where T : class
{
    private readonly T? _item;
    private readonly GameObject? _object;
    private readonly int _life;

    internal Held(T? item, GameObject? owner)
    {
        _item = item;
        _object = item == null ? null : owner;
        _life = _object?.Life ?? 0;
    }

    /// <summary>What was held, or null when nothing was or its object has been made again since.</summary>
    public T? Item => _object == null || _object.Life == _life ? _item : null;

    /// <summary>Something was held, whether or not it is still there.</summary>
    public bool IsSet => _item != null;

    /// <summary>What was held is present: not removed, and not made again since.</summary>
    public bool Present => _object is { Removed: false } && _object.Life == _life;

    public override string ToString() => Item?.ToString() ?? "(none)";
}

public static class Held
{
    public static Held<GameObject> Of(GameObject? o) => new(o, o);

    public static Held<T> Of<T>(T? behaviour) where T : Behaviour => new(behaviour, behaviour?.gameObject);
}
