#pragma warning disable CS8981 // the game's own lower-case name
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The first-play tutorial: its two instruction screens, its tile list and its timed steps.
/// Every tile of a tutorial board starts grey and untouchable; the steps enable only the tiles
/// of the move to make. The script on the fixed board (list entries in creation order):
/// 0.5 s after the start the first screen; at 1.5 s the "2" (entry 4) and the "+" right of it
/// (entry 7) are enabled; the first move (the "2" to the right) hides the first screen, enables
/// the "1" (entry 2) and greys the "8" and the "3" (entries 0 and 1); one second later the
/// second screen, which the second move (the "1" up) hides again.
/// </summary>
public sealed class tut : Behaviour
{
    public const float FirstScreenSeconds = 0.5f;
    public const float EnableSeconds = 1f;
    public const float SecondScreenSeconds = 1f;

    public static tut? instance;
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);

    public GameObject? FirstScreen;
    public GameObject? SecondScreen;
    /// <summary>Every tile created while a tutorial board is in play, in creation order.</summary>
    public TutorialTiles allDots = new();
    /// <summary>Set from the start of the second step until the next move.</summary>
    public bool showfinal;

    // The steps now running, so that a new start or the end of the tutorial can end them.
    private readonly List<Routine> _steps = new();

    protected internal override void Awake()
    {
        instance = this;
        FirstScreen?.SetActive(false);
        SecondScreen?.SetActive(false);
        allDots = new TutorialTiles();
    }

    /// <summary>Starts the screen sequence of a tutorial board. A sequence left over from an
    /// earlier tutorial board ends first, so it cannot show a screen over this one.</summary>
    public void Tutflow()
    {
        StopSteps();
        showfinal = false;
        FirstScreen?.SetActive(false);
        SecondScreen?.SetActive(false);
        Track(StartRoutine(ShowTutorial1()));
    }

    public IEnumerator<Wait> ShowTutorial1()
    {
        yield return Wait.ForSeconds(FirstScreenSeconds);
        FirstScreen?.SetActive(true);
        Track(StartRoutine(FirstGotit()));
    }

    public void CallFirstGotit() => Track(StartRoutine(FirstGotit()));

    public IEnumerator<Wait> FirstGotit()
    {
        yield return Wait.ForSeconds(EnableSeconds);
        Enable(4);
        Enable(7);
    }

    /// <summary>The second step, right after the first scripted move.</summary>
    public void Wave2()
    {
        FirstScreen?.SetActive(false);
        Enable(2);
        Track(StartRoutine(ShowTutorial2()));
    }

    public void TutFlow2() => Track(StartRoutine(ShowTutorial2()));

    public IEnumerator<Wait> ShowTutorial2()
    {
        Disable(0);
        Disable(1);
        showfinal = true;
        yield return Wait.ForSeconds(SecondScreenSeconds);
        // A second move made within the second has already closed this step.
        if (showfinal) SecondScreen?.SetActive(true);
    }

    public void ShowFinalTutorial()
    {
        SecondScreen?.SetActive(false);
        FirstScreen?.SetActive(false);
    }

    /// <summary>Ends the tutorial state (the board is being cleared): its steps stop and its screens go.</summary>
    public void HideTutorial()
    {
        if (Board.instance != null) Board.instance.Tutorial = false;
        StopSteps();
        showfinal = false;
        ShowFinalTutorial();
    }

    /// <summary>The tile of a list entry, or null when the list is shorter or the tile has been removed.</summary>
    public GameObject? Entry(int index)
    {
        var tile = allDots.Entry(index);
        return tile.Present() && !tile!.RemovalPending ? tile : null;
    }

    /// <summary>White and touchable. An entry that is missing or whose tile is gone is skipped.</summary>
    public void Enable(int index) => SetEnabled(Entry(index), true);

    /// <summary>Grey and untouchable. An entry that is missing or whose tile is gone is skipped.</summary>
    public void Disable(int index) => SetEnabled(Entry(index), false);

    public static void SetEnabled(GameObject? tile, bool enabled)
    {
        if (tile == null) return;
        if (tile.Sprite != null) tile.Sprite.Tint = enabled ? Lit : Grey;
        if (tile.Touch != null) tile.Touch.Enabled = enabled;
    }

    /// <summary>True when the tutorial has switched the tile on (a tile without a touch area never is).</summary>
    public static bool IsEnabled(GameObject tile) => tile.Touch is { Enabled: true };

    private void Track(Routine routine)
    {
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            if (_steps[i].Finished) _steps.RemoveAt(i);
        }
        if (!routine.Finished) _steps.Add(routine);
    }

    private void StopSteps()
    {
        for (int i = 0; i < _steps.Count; i++) _steps[i].Stop();
        _steps.Clear();
    }
}

/// <summary>
/// The tiles of a tutorial board in creation order, each kept with its life: an entry whose tile was
/// cleared and made again as a new one (see <see cref="Template.Recycled"/>) is gone, though the
/// tile is listed again, at its new place in the order, when it starts on a tutorial board again.
/// </summary>
public sealed class TutorialTiles : IReadOnlyList<GameObject>
{
    private readonly List<Held<GameObject>> _tiles = new();

    public int Count => _tiles.Count;

    /// <summary>The tile listed at <paramref name="index"/>, as listed (removed or not); null once it has been made again.</summary>
    public GameObject this[int index] => _tiles[index].Item!;

    /// <summary>The tile of an entry, or null when the list is shorter or the tile has been made again since.</summary>
    public GameObject? Entry(int index) => (uint)index < (uint)_tiles.Count ? _tiles[index].Item : null;

    public void Add(GameObject tile) => _tiles.Add(Held.Of(tile));

    public void Clear() => _tiles.Clear();

    public void RemoveRange(int index, int count) => _tiles.RemoveRange(index, count);

    public IEnumerator<GameObject> GetEnumerator()
    {
        for (int i = 0; i < _tiles.Count; i++) yield return _tiles[i].Item!;
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
