#pragma warning disable CS8981 // the game's own lower-case name
using Sumfall.Platform;

namespace Sumfall;

/// <summary>
/// The model carousel: <see cref="count"/> 0 shows the cube, 1 the cylinder, anything else the
/// sphere; the arrow buttons are usable only where there is a model to go to.
/// </summary>
public sealed class anim : Behaviour
{
    public int count;
    public Button? left;
    public Button? right;
    public GameObject? cube;
    public GameObject? shpere;
    public GameObject? cylinder;

    protected internal override void OnEnable() => count = 0;

    public void modelselectionright()
    {
        count++;
        ShowModel();
    }

    public void modelselectionleft()
    {
        count--;
        ShowModel();
    }

    private void ShowModel()
    {
        cube?.SetActive(count == 0);
        cylinder?.SetActive(count == 1);
        shpere?.SetActive(count != 0 && count != 1);
    }

    protected internal override void Update()
    {
        if (left != null) left.Interactable = count != 0;
        if (right != null) right.Interactable = count != 2;
    }
}
