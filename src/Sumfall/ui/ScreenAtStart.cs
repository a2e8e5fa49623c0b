using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Opens a screen in the first frames of a run, the way a player reaches it (the command line's
/// --screen, so a layout can be looked at and measured straight away): its steps run in order,
/// each in the first frame its condition holds, and then it is done.
/// </summary>
public sealed class ScreenAtStart : Behaviour
{
    /// <summary>What to do, and when it may be done (null: at once).</summary>
    public (Func<bool>? ready, Action act)[] steps = Array.Empty<(Func<bool>?, Action)>();

    private int _next;

    /// <summary>Every step has run.</summary>
    public bool Done => _next >= steps.Length;

    protected internal override void Update()
    {
        while (_next < steps.Length)
        {
            var (ready, act) = steps[_next];
            if (ready != null && !ready()) return;
            _next++;
            act();
        }
    }
}
