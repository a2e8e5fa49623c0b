using Sumfall.Platform;

namespace Sumfall;

/// <summary>The first-play tutorial's screens, its tile list and its timed steps.</summary>
public sealed class tut : Behaviour
{
    public static tut? instance;
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public GameObject? FirstScreen;
    public GameObject? SecondScreen;
    /// <summary>Every tile created while a tutorial board is in play, in creation order.</summary>
    public List<GameObject> allDots = new();
    public bool showfinal;

    protected internal override void Awake()
    {
        instance = this;
        FirstScreen?.SetActive(false);
        SecondScreen?.SetActive(false);
        allDots = new List<GameObject>();
    }

    /// <summary>The tutorial's second step, after the first scripted move. Not part of the game yet.</summary>
    public void Wave2() { }

    public void ShowFinalTutorial()
    {
        SecondScreen?.SetActive(false);
        FirstScreen?.SetActive(false);
    }

    public void HideTutorial()
    {
        if (Board.instance != null) Board.instance.Tutorial = false;
    }
}
