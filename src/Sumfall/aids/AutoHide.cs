using Sumfall.Platform;

namespace Sumfall.Aids;

/// <summary>Hides a hint by itself after a few seconds, or as soon as the player swipes.</summary>
public sealed class AutoHide : Behaviour
{
    public float seconds = 4f;
    public Board? board;
    private float _shown;

    protected internal override void OnEnable() => _shown = 0f;

    protected internal override void Update()
    {
        _shown += Engine.Time.UnscaledDeltaTime;
        bool swiped = board != null && board.currentState == GameState.wait && _shown > 0.5f;
        if (_shown >= seconds || swiped) gameObject.SetActive(false);
    }
}
