using Sumfall.Effects;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.SceneSetup;

/// <summary>
/// The sounds and effect templates the scene hands out, every clip made by the game itself, and
/// the player's settings, which the behaviours of the tile and effect templates follow.
/// </summary>
public sealed class SceneAssets(GameSettings settings)
{
    public GameSettings Settings { get; } = settings;

    public readonly SoundClip Click = SoundSynth.Click();
    public readonly SoundClip ButtonClick = SoundSynth.ButtonClick();
    public readonly SoundClip Star = SoundSynth.Star();
    public readonly SoundClip Swap = SoundSynth.Swap();
    public readonly SoundClip Clear = SoundSynth.Clear();
    public readonly SoundClip Loss = SoundSynth.Loss();
    public readonly SoundClip[] LevelComplete = SoundSynth.LevelComplete();

    private readonly Dictionary<(Color, string), Template> _pops = new();

    /// <summary>Every tile kind's clear effect handed out so far.</summary>
    public IReadOnlyCollection<Template> Pops => _pops.Values;

    /// <summary>The clear effect of tiles of one kind (one template per colour and glyph).</summary>
    public Template Pop(Color color, string glyph, Color glyphColor)
    {
        if (!_pops.TryGetValue((color, glyph), out var t))
        {
            t = EffectTemplates.TilePop(color, glyph, glyphColor, "Pop " + _pops.Count, Settings);
            _pops[(color, glyph)] = t;
        }
        return t;
    }
}
