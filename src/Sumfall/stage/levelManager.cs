using Sumfall.Platform;

namespace Sumfall;

/// <summary>The chosen level of the shape mode, and from it the stage's speed, set every frame.</summary>
public sealed class levelManager : Behaviour
{
    public int level = 1;
    public GameObject? stage;

    public void setlevel1() => level = 1;
    public void setlevel2() => level = 2;
    public void setlevel3() => level = 3;
    public void setlevel4() => level = 4;
    public void setlevel5() => level = 5;
    public void setlevel6() => level = 6;

    /// <summary>The stage's speed at a level: 100 a level up to 500, and 600 for any other.</summary>
    public static float SpeedOf(int level) => level is >= 1 and <= 5 ? level * 100f : 600f;

    // The stage's behaviour, found again when the stage object is another one (or had none).
    private Sumfall.stage? _stage;

    protected internal override void Update()
    {
        if (_stage == null || _stage.gameObject != stage) _stage = stage?.GetBehaviour<Sumfall.stage>();
        if (_stage != null) _stage.vel = SpeedOf(level);
    }
}
