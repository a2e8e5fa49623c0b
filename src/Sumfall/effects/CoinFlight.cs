using System.Numerics;
using Sumfall.Platform;
using Sumfall.Settings;

namespace Sumfall.Effects;

/// <summary>
/// The coins a win paid fly from the level-complete card's reward to the coin chip in the window's
/// corner when the card shows its reward, and the chip counts them in as they land. It sits on the
/// card's screen: when the screen opens the chip shows the coins held before the win. With reduced
/// motion nothing flies: the chip shows the new count with one pulse. Only a look: the coins are in
/// the wallet from the moment the win paid them.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    public const int Coins = 6;
    public const float FlightSeconds = 0.7f;
    public const float LaunchGapSeconds = 0.08f;
    public const float PulseSeconds = 0.25f;

    public GameHandler handler = null!;
    /// <summary>The card's reward view: the flight starts when it shows.</summary>
    public GameObject reward = null!;
    /// <summary>Where the coins fly from: the reward's coin.</summary>
    public GameObject from = null!;
    public GameObject chip = null!;
    public GameObject chipIcon = null!;
    public Label chipText = null!;
    /// <summary>The play screen's own coin chip (hidden behind this screen): this screen's chip stands where it stood, so the coins go where the player keeps them.</summary>
    public GameObject? over;
    /// <summary>The coins that fly: images on this screen, hidden until they fly.</summary>
    public GameObject[] coins = Array.Empty<GameObject>();
    public GameSettings? settings;

    private int _before, _paid, _landed;
    private float _age, _pulse;
    private bool _started, _flying;

    /// <summary>Coins that have reached the chip in this flight.</summary>
    public int Landed => _landed;

    /// <summary>The coins are in the air.</summary>
    public bool Flying => _flying;

    protected internal override void OnEnable()
    {
        StandOver();
        _before = Engine.Prefs.GetInt(PrefKeys.Coins);
        _started = false;
        _flying = false;
        _landed = 0;
        _pulse = 0f;
        chipText.Text = _before.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var c in coins) c.SetActive(false);
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        StandOver();
        if (!_started && reward.activeInHierarchy) Begin();
        if (_flying) Fly(dt);
        if (_pulse > 0f)
        {
            _pulse = MathF.Max(0f, _pulse - dt);
            float k = _pulse / PulseSeconds;
            chip.Rect!.Scale = 1f + 0.14f * k * k;
        }
    }

    // Over the play screen's chip, wherever the window's shape has put it.
    private void StandOver()
    {
        if (over == null) return;
        var at = Engine.AbsoluteRect(over);
        var local = Platform.Engine.CanvasToLocal(chip.Parent, new Vector2(at.X, at.Y));
        var r = chip.Rect!;
        if (r.X != local.X || r.Y != local.Y) Engine.Reshape(chip, local.X, local.Y, r.BuiltWidth, r.BuiltHeight);
    }

    private void Begin()
    {
        _started = true;
        _paid = Math.Max(0, handler.LastReward);
        if (_paid == 0 || settings is { ReducedMotion: true } || coins.Length == 0)
        {
            ShowHeld();
            if (_paid > 0) _pulse = PulseSeconds;
            return;
        }
        _flying = true;
        _age = 0f;
    }

    private void Fly(float dt)
    {
        _age += dt;
        var start = Engine.AbsoluteRect(from);
        var end = Engine.AbsoluteRect(chipIcon);
        int landed = 0;
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            float t = (_age - i * LaunchGapSeconds) / FlightSeconds;
            if (t < 0f || t >= 1f)
            {
                if (t >= 1f) landed++;
                if (coin.activeSelf) coin.SetActive(false);
                continue;
            }
            if (!coin.activeSelf) coin.SetActive(true);
            // Eased along a curve that lifts a little on the way.
            float e = t * t * (3f - 2f * t);
            var a = start.Center;
            var b = end.Center;
            var lift = new Vector2(0f, -MathF.Min(200f, Vector2.Distance(a, b) * 0.25f));
            var at = Vector2.Lerp(Vector2.Lerp(a, a + (b - a) * 0.5f + lift, e), Vector2.Lerp(a + (b - a) * 0.5f + lift, b, e), e);
            float size = start.W + (end.W - start.W) * e;
            var local = Platform.Engine.CanvasToLocal(coin.Parent, at - new Vector2(size, size) * 0.5f);
            var r = coin.Rect!;
            r.X = local.X;
            r.Y = local.Y;
            r.W = size;
            r.H = size;
        }
        if (landed > _landed)
        {
            _landed = landed;
            _pulse = PulseSeconds;
            int shown = _before + _paid * _landed / coins.Length;
            chipText.Text = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (_landed >= coins.Length)
        {
            _flying = false;
            ShowHeld();
        }
    }

    private void ShowHeld() => chipText.Text = Engine.Prefs.GetInt(PrefKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
