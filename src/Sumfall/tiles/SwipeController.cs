using Sumfall.Platform;

namespace Sumfall;

/// <summary>A placeholder kept beside the tile code: it does nothing before its first frame or after.</summary>
public sealed class SwipeController : Behaviour
{
    protected internal override void Start() { }
    protected internal override void Update() { }
}
