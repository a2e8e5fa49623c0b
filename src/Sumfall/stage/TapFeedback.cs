using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Shows what a tap did where it landed: "+10" for a green copy, a cross for a red one, a ring
/// for a blue one, each rising and fading for a moment. A few marks are made once and reused.
/// </summary>
public sealed class TapFeedback : Behaviour
{
    public const float Seconds = 0.7f;
    private const float RiseUnits = 110f;
    public GameObject[] pops = Array.Empty<GameObject>();
    private float[] _age = Array.Empty<float>();
    private float[] _fromY = Array.Empty<float>();
    private int _next;

    public void Show(GameObject copy, Color color)
    {
        if (pops.Length == 0 || !Engine.WorldToScreenPoint(copy.position, out var screen)) return;
        if (_age.Length != pops.Length)
        {
            _age = new float[pops.Length];
            _fromY = new float[pops.Length];
        }
        int i = _next;
        _next = (_next + 1) % pops.Length;
        var pop = pops[i];
        var at = Engine.CanvasToLocal(pop.Parent, Engine.ScreenToCanvas(screen));
        var r = pop.Rect!;
        r.X = at.X - r.W * 0.5f;
        r.Y = at.Y - r.H * 0.5f;
        r.Alpha = 1f;
        _fromY[i] = r.Y;
        _age[i] = 0f;
        pop.GetChild(0).SetActive(color == stage.Green);
        pop.GetChild(1).SetActive(color == stage.Red);
        pop.GetChild(2).SetActive(color != stage.Green && color != stage.Red);
        pop.SetActive(true);
    }

    protected internal override void Update()
    {
        for (int i = 0; i < _age.Length; i++)
        {
            var pop = pops[i];
            if (!pop.activeSelf) continue;
            _age[i] += Engine.Time.DeltaTime;
            float t = _age[i] / Seconds;
            if (t >= 1f)
            {
                pop.SetActive(false);
                continue;
            }
            var r = pop.Rect!;
            r.Y = _fromY[i] - RiseUnits * t * (2f - t);
            r.Alpha = 1f - t * t;
            r.Scale = 1f + 0.25f * (1f - t) * (1f - t);
        }
    }
}
