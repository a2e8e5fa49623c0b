using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// Switches the shape mode's screens: its main menu, the model selection, the level selection,
/// and the stage with its start screen.
/// </summary>
public sealed class UI : Behaviour
{
    public GameObject? stage;
    public GameObject? mainmenu;
    public GameObject? modelselection;
    public GameObject? levelselection;
    public GameObject? stagestart;
    public GameObject? cube;
    public GameObject? shpere;
    public GameObject? cylinder;

    private Sumfall.stage? StageBehaviour => stage?.GetBehaviour<Sumfall.stage>();

    /// <summary>To the model selection, showing the cube. The carousel goes back to the cube too,
    /// so the model spawned is always the one shown.</summary>
    public void Play()
    {
        mainmenu?.SetActive(false);
        modelselection?.SetActive(true);
        levelselection?.SetActive(false);
        cube?.SetActive(true);
        shpere?.SetActive(false);
        cylinder?.SetActive(false);
        var carousel = StageBehaviour?.cam?.GetBehaviour<anim>();
        if (carousel != null) carousel.count = 0;
    }

    public void MSBack()
    {
        mainmenu?.SetActive(true);
        modelselection?.SetActive(false);
        levelselection?.SetActive(false);
        HideModels();
    }

    public void MSAccept()
    {
        mainmenu?.SetActive(false);
        modelselection?.SetActive(false);
        levelselection?.SetActive(true);
        HideModels();
    }

    public void StageStart()
    {
        mainmenu?.SetActive(false);
        modelselection?.SetActive(false);
        levelselection?.SetActive(false);
        stage?.SetActive(true);
        stagestart?.SetActive(true);
    }

    public void EndStage()
    {
        mainmenu?.SetActive(true);
        modelselection?.SetActive(false);
        levelselection?.SetActive(false);
        var s = StageBehaviour;
        if (s != null)
        {
            s.play = false;
            // The spawn already scheduled would otherwise outlive the stage, and run beside the
            // next stage's own when it starts within the interval.
            s.CancelInvoke(nameof(Sumfall.stage.Namoodar));
        }
        HideModels();
        stage?.SetActive(false);
        stagestart?.SetActive(false);
    }

    private void HideModels()
    {
        cube?.SetActive(false);
        shpere?.SetActive(false);
        cylinder?.SetActive(false);
    }
}
