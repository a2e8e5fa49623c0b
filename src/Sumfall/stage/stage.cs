#pragma warning disable CS8981 // the game's own lower-case name
using System.Globalization;
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The shape mode's stage: spawns a coloured copy of the chosen model at a random place around
/// the stage every 500 / <see cref="vel"/> seconds, and turns taps into rays. A green copy scores
/// 10, a red one ends the stage, a blue one only vanishes; every tapped copy is removed. The best
/// score is kept under "HighScore"; scoring over <see cref="levelunlocker"/> in a level makes the
/// next level's button usable for the rest of the run.
/// </summary>
public sealed class stage : Behaviour
{
    public const float FirstSpawnSeconds = 2f;
    public const float SpawnReach = 80f;
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    public int levelunlocker = 100;
    public GameObject? levelmanger;
    /// <summary>The buttons of levels 2 to 6, in order.</summary>
    public Button[] levels = Array.Empty<Button>();
    public Label? highscore;
    public Label? ShowScore;
    public GameObject? gameover;
    public int Score;
    public bool end;
    private RaycastHit hit;
    public float vel;
    public Template? prefeb;
    public Template? prefeb2;
    public Template? prefeb3;
    public GameObject? cam;
    public bool play;
    /// <summary>The mode's screen: taps count only while it is the screen in front.</summary>
    public GameObject? screen;

    /// <summary>The stored best score when this run began: a run that beats it has a new best.</summary>
    public int BestAtStart { get; private set; }

    /// <summary>The run's score beat the best held when it began.</summary>
    public bool NewBest => Score > BestAtStart;

    /// <summary>The speed this run opened (2 to 6), or 0 when it opened none.</summary>
    public int SpeedUnlocked { get; private set; }

    /// <summary>The key of the best score at a speed (1 to 6).</summary>
    public static string BestKeyFor(int speed) => PrefKeys.StageBestPrefix + speed.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raised for every copy spawned (the simulation counts them).</summary>
    public event Action<GameObject>? Spawned;
    /// <summary>Raised for every copy a tap hit, before it is removed, with its colour.</summary>
    public event Action<GameObject, Color>? Tapped;

    protected internal override void Start()
    {
        if (ShowScore != null) ShowScore.Text = Score.ToString(CultureInfo.InvariantCulture);
        if (highscore != null) highscore.Text = StoredBest().ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void OnEnable()
    {
        if (highscore != null) highscore.Text = StoredBest().ToString(CultureInfo.InvariantCulture);
        Score = 0;
        BestAtStart = StoredBest();
        SpeedUnlocked = 0;
        if (ShowScore != null) ShowScore.Text = "0";
        end = false;
        gameover?.SetActive(false);
        // A spawn still pending from an earlier stage (a retry within its interval) would run
        // beside this stage's own and double the pace.
        CancelInvoke(nameof(Namoodar));
        Invoke(Namoodar, FirstSpawnSeconds);
        play = true;
    }

    private int StoredBest() => Engine.Prefs.GetInt(PrefKeys.HighScore, 0);

    /// <summary>Spawns one copy of the chosen model and schedules the next while the stage runs.</summary>
    public void Namoodar()
    {
        var carousel = cam?.GetBehaviour<anim>();
        int count = carousel?.count ?? 0;
        var template = count switch { 0 => prefeb, 1 => prefeb2, _ => prefeb3 };
        if (template == null)
        {
            Engine.Log.Write("stage: no template for the chosen model");
            return;
        }
        float dx = Engine.Random.Range(-SpawnReach, SpawnReach);
        float dz = Engine.Random.Range(-SpawnReach, SpawnReach);
        var at = gameObject.position;
        var copy = Engine.Instantiate(template, new Vector3(at.X + dx, 0f, at.Z + dz));
        int code = Engine.Random.Range(1, 4);
        if (copy.Mesh != null) copy.Mesh.material.color = code switch { 1 => Red, 2 => Green, _ => Blue };
        var motion = copy.GetBehaviour<riser>();
        if (motion != null) motion.speed = vel;
        float t = 500f / vel;
        Engine.Log.Write(t.ToString(CultureInfo.InvariantCulture));
        Spawned?.Invoke(copy);
        // Without a positive speed there is no next spawn to wait for.
        if (play && !end && float.IsFinite(t) && t > 0f) Invoke(Namoodar, t);
    }

    protected internal override void Update()
    {
        var input = Engine.Input;
        // A press on a button over the stage is the button's, not a tap into the stage; and while
        // another screen is in front of the mode's, no tap reaches the stage at all.
        if (!input.PointerWentDown || input.PointerDownOverUi) return;
        if (screen != null && !Engine.IsOnTop(screen)) return;
        if (!Engine.Raycast(Engine.ScreenPointToRay(input.PointerScreen), out hit)) return;
        var target = hit.gameObject;
        if (target == null || target.tag != "wall") return;
        var color = target.Mesh?.material.color ?? Color.Clear;
        Tapped?.Invoke(target, color);
        if (color == Red)
        {
            end = true;
            gameover?.SetActive(true);
        }
        else if (color == Green)
        {
            Score += 10;
            if (ShowScore != null) ShowScore.Text = Score.ToString(CultureInfo.InvariantCulture);
            if (Score > StoredBest()) Engine.Prefs.SetInt(PrefKeys.HighScore, Score);
            if (highscore != null) highscore.Text = StoredBest().ToString(CultureInfo.InvariantCulture);
            int level = levelmanger?.GetBehaviour<levelManager>()?.level ?? 0;
            // The best of each speed too, for the statistics.
            if (level is >= 1 and <= 6 && Score > Math.Max(0, Engine.Prefs.GetInt(BestKeyFor(level)))) Engine.Prefs.SetInt(BestKeyFor(level), Score);
            for (int k = 1; k <= 5; k++)
            {
                if (Score > levelunlocker && level == k && k - 1 < levels.Length)
                {
                    if (!levels[k - 1].Interactable) SpeedUnlocked = k + 1;
                    levels[k - 1].Interactable = true;
                }
            }
        }
        Engine.Remove(target);
    }
}
