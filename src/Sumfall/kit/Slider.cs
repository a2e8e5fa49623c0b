using Sumfall.Platform;

namespace Sumfall.Kit;

/// <summary>
/// A horizontal slider from 0 to 100 on a button-like track: press or drag on the track to set it,
/// or, with the keyboard's focus on it, Left and Right step it by a tenth.
/// </summary>
public sealed class Slider : Behaviour
{
    public const int StepSize = 10;

    public Image fill = null!;
    public GameObject knob = null!;
    public Func<int> read = () => 0;
    public Action<int> write = _ => { };

    private int _shown = -1;

    public int Value => read();

    /// <summary>Moves the value by <paramref name="steps"/> tenths (the keyboard's Left and Right).</summary>
    public void Step(int steps) => write(Math.Clamp(RoundToStep(read()) + steps * StepSize, 0, 100));

    private static int RoundToStep(int v) => (int)MathF.Round(v / (float)StepSize) * StepSize;

    /// <summary>The track's click: the value where the pointer is (a press and release in one frame).</summary>
    public void TakePointer()
    {
        if (Engine.Input.KeyboardInUse) return; // Enter on the track is no pointer
        write(ValueAt(Engine.Input.PointerScreen));
    }

    private int ValueAt(System.Numerics.Vector2 screen)
    {
        var r = Engine.AbsoluteRect(gameObject);
        float x = Engine.ScreenToCanvas(screen).X;
        float share = r.W > 0f ? (x - r.X) / r.W : 0f;
        return (int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f);
    }

    protected internal override void Update()
    {
        if (gameObject.Button is { Pressed: true }) write(ValueAt(Engine.Input.PointerScreen));
        int v = read();
        if (v == _shown) return;
        _shown = v;
        fill.FillAmount = v / 100f;
        var track = gameObject.Rect!;
        knob.Rect!.X = track.W * v / 100f - knob.Rect.W * 0.5f;
    }
}
