using System.Numerics;

namespace Sumfall.Platform;

/// <summary>
/// A one-shot burst of small world-space particles (a clear's sparks). The burst starts the first
/// frame the object is active; the particles fly out, slow down, fall and fade. Storage is fixed at
/// creation, so a running burst allocates nothing.
/// </summary>
public sealed class ParticleEmitter
{
    public struct Particle
    {
        public Vector2 Offset;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
    }

    public readonly Particle[] Items;
    public Color Color = Color.White;
    public float Speed = 3f;
    public float LifeSeconds = 0.7f;
    public float SizeWorld = 0.14f;
    public float Gravity = -6f;
    public float Drag = 2.5f;
    /// <summary>Drawing order among the world's pictures: sparks fly over the tiles.</summary>
    public int Order = 40;
    public bool Started { get; private set; }
    public int Seed;

    public ParticleEmitter(int count) => Items = new Particle[count];

    /// <summary>Unfired again: the burst starts anew the next frame its object is active.</summary>
    internal void Rewind()
    {
        Started = false;
        Array.Clear(Items);
    }

    internal void Advance(float seconds)
    {
        if (!Started)
        {
            Started = true;
            uint s = (uint)(Seed * 2654435761u + 12345u);
            for (int i = 0; i < Items.Length; i++)
            {
                s = s * 1664525u + 1013904223u;
                float angle = (s >> 8) / (float)(1 << 24) * MathF.Tau;
                s = s * 1664525u + 1013904223u;
                float speed = Speed * (0.45f + 0.55f * ((s >> 8) / (float)(1 << 24)));
                s = s * 1664525u + 1013904223u;
                float life = LifeSeconds * (0.6f + 0.4f * ((s >> 8) / (float)(1 << 24)));
                Items[i] = new Particle
                {
                    Offset = Vector2.Zero,
                    Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                    Life = life,
                    Size = SizeWorld * (0.6f + 0.8f * ((s >> 4 & 0xFF) / 255f)),
                };
            }
            return;
        }
        float damp = MathF.Max(0f, 1f - Drag * seconds);
        for (int i = 0; i < Items.Length; i++)
        {
            ref var p = ref Items[i];
            if (p.Age >= p.Life) continue;
            p.Age += seconds;
            p.Velocity = p.Velocity * damp + new Vector2(0, Gravity * seconds);
            p.Offset += p.Velocity * seconds;
        }
    }
}
