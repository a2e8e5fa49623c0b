using Sumfall.Platform;

namespace Sumfall.SceneSetup;

/// <summary>The sounds and effect templates the scene hands out; every clip is made by the game itself.</summary>
public sealed class SceneAssets
{
    public readonly SoundClip Click = SoundSynth.Click();
    public readonly SoundClip ButtonClick = SoundSynth.ButtonClick();
    public readonly SoundClip Swap = SoundSynth.Swap();
    public readonly SoundClip Clear = SoundSynth.Clear();
    public readonly SoundClip Loss = SoundSynth.Loss();
    public readonly SoundClip[] LevelComplete = SoundSynth.LevelComplete();

    private readonly Dictionary<Color, Template> _bursts = new();

    /// <summary>The clear effect of tiles of one colour (one template per colour).</summary>
    public Template Burst(Color color)
    {
        if (!_bursts.TryGetValue(color, out var t))
        {
            t = EffectTemplates.TileBurst(color, "Burst " + _bursts.Count);
            _bursts[color] = t;
        }
        return t;
    }
}
