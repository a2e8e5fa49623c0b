using Sumfall.Platform;

namespace Sumfall.Effects;

/// <summary>
/// Plays a sparkle: a square of <see cref="Extent"/> canvas units whose children are its
/// <see cref="Sparks"/> sparks, built hidden. Each time it is shown its sparks fly out from the
/// middle, shrink and fade, and then the sparkle hides itself.
/// </summary>
public sealed class SparkleBurst : Behaviour
{
    public const float Extent = 440f;
    public const int Sparks = 10;
    public float seconds = 0.8f;
    private float _age;

    protected internal override void OnEnable()
    {
        _age = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        _age += Engine.Time.DeltaTime;
        float k = _age / seconds;
        if (k >= 1f)
        {
            gameObject.SetActive(false);
            return;
        }
        Apply(k);
    }

    private void Apply(float k)
    {
        float eased = 1f - (1f - k) * (1f - k);
        float centre = Extent / 2;
        int n = gameObject.childCount;
        for (int i = 0; i < n; i++)
        {
            var r = gameObject.GetChild(i).Rect!;
            // The small sparks travel less far, so the burst has depth rather than one stamped ring.
            float angle = MathF.Tau * i / n + 0.3f;
            float radius = 50f + (i % 2 == 0 ? 150f : 100f) * eased;
            r.X = centre + MathF.Cos(angle) * radius - r.W / 2;
            r.Y = centre + MathF.Sin(angle) * radius - r.H / 2;
            r.Scale = 1.15f - 0.65f * k;
            r.Alpha = k < 0.5f ? 1f : (1f - k) / 0.5f;
        }
    }
}
