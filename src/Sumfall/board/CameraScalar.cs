using System.Numerics;
using Sumfall.Platform;

namespace Sumfall;

/// <summary>Keeps the main camera centred on the board and sized to show all of it.</summary>
public sealed class CameraScalar : Behaviour
{
    public Board? board;
    /// <summary>Depth of the camera position.</summary>
    public float cameraOffset;
    public float aspectRatio = 0.625f;
    public float padding = 2f;

    // The board found, kept while no object is shown, hidden, moved under another or removed
    // (what else could make another board the first active one: a board added later comes
    // after it, and none found is looked for again).
    private int _foundAt = -1;
    private Board? _found;

    protected internal override void FixedUpdate()
    {
        if (board == null || board != _found || _foundAt != Engine.HierarchyVersion)
        {
            board = _found = Engine.FindActive<Board>();
            _foundAt = Engine.HierarchyVersion;
        }
        if (board == null) return;
        RepositionCamera(board.width - 1, board.height - 1);
    }

    public void RepositionCamera(float x, float y)
    {
        gameObject.position = new Vector3(x * 0.5f, y * 0.5f, cameraOffset);
        var camera = Engine.MainCamera;
        if (camera == null || board == null) return;
        // The halves are integer halves; 0.6 is the portrait shape the view is laid out for.
        camera.orthographicSize = board.width < board.height
            ? padding + board.height / 2
            : (padding + board.width / 2) / 0.6f;
    }
}
