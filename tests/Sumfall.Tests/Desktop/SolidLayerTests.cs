using System.Numerics;
using Sumfall.Desktop.Rendering;
using Sumfall.Headless;
using Sumfall.Platform;
using Sumfall.SceneSetup;

namespace Sumfall.Tests.Desktop;

/// <summary>
/// Which of Shape Run's meshes the renderer may keep in its still layer: the first ones in drawing
/// order that look as they did last frame. Worked out headless, with no window.
/// </summary>
public sealed class SolidLayerTests
{
    // The floor, the pad and the grid's lines across and along.
    private const int StageStillMeshes = 2 + 2 * ShapeMode.GridLines;

    private readonly Engine _engine;
    private readonly SolidRenderer _solids = new();

    public SolidLayerTests()
    {
        _engine = new HeadlessGame { Scene = new SceneOptions { DirectBoard = null, StageLevel = 6 } }.Build();
        _engine.ScreenSize = new Vector2(600, 1000);
    }

    private int Frame()
    {
        _engine.Step(1f / 60f);
        var (scale, offset) = _engine.CanvasFit();
        Assert.True(_solids.Prepare(_engine, _engine.MainCamera!, _engine.MainCameraObject!, scale, offset));
        _solids.Release();
        return _solids.StillCount;
    }

    [Fact]
    public void The_stage_floor_pad_and_grid_stay_still_under_the_rising_copies_and_the_copies_never_do()
    {
        Assert.Equal(0, Frame()); // nothing to compare the first frame with
        int most = 0;
        // Four seconds at speed 6: copies spawn, rise and are taken away at the ceiling.
        for (int i = 0; i < 240; i++)
        {
            Assert.Equal(StageStillMeshes, Frame());
            most = Math.Max(most, _solids.Count);
        }
        Assert.True(most > StageStillMeshes, "no copy was ever drawn");
    }

    [Fact]
    public void A_moved_mesh_and_everything_drawn_after_it_are_drawn_afresh_that_frame()
    {
        Frame();
        Frame();
        var pad = _engine.Find("StagePad")!;
        pad.position += new Vector3(0f, 0.5f, 0f);
        // The floor is drawn first, the pad next: only the floor is still.
        Assert.Equal(1, Frame());
        Assert.Equal(StageStillMeshes, Frame());

        var floor = _engine.Find("StageFloor")!;
        floor.Mesh!.material.color = Color.Hex("#FF0000");
        Assert.Equal(0, Frame());
        Assert.Equal(StageStillMeshes, Frame());
    }

    [Fact]
    public void A_moved_camera_or_a_new_window_fit_leaves_nothing_still()
    {
        Frame();
        Frame();
        _engine.MainCameraObject!.position += new Vector3(1f, 0f, 0f);
        Assert.Equal(0, Frame());
        Assert.Equal(StageStillMeshes, Frame());
        _engine.ScreenSize = new Vector2(1200, 700);
        Assert.Equal(0, Frame());
        Assert.Equal(StageStillMeshes, Frame());
    }
}
