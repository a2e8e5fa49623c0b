/*
 * Both behaviours poll anim.count in Update, so caption and dots follow arrow clicks and resets
 * without any event.
 */
using Sumfall.Kit;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>The carousel's model name under it.</summary>
public sealed class CarouselCaption : Behaviour
{
    public anim carousel = null!;
    public Label label = null!;
    public string[] names = Array.Empty<string>();

    protected internal override void Update()
    {
        // As in anim.ShowModel, any count but 0 or 1, even -1, means the third model.
        int i = carousel.count switch { 0 => 0, 1 => 1, _ => 2 };
        // With too few names, the previous text stays.
        if (i < names.Length) label.Text = names[i];
    }
}

/// <summary>Lights the dot of the carousel's position.</summary>
public sealed class CarouselDots : Behaviour
{
    public anim carousel = null!;
    public Image[] dots = Array.Empty<Image>();

    protected internal override void Update()
    {
        int i = carousel.count switch { 0 => 0, 1 => 1, _ => 2 };
        // Count 1 accents dots[1] and dims the rest.
        for (int d = 0; d < dots.Length; d++) dots[d].Color = d == i ? Theme.Accent : Theme.Muted.WithAlpha(0.5f);
    }
}
