using Sumfall.Platform;

namespace Sumfall;

/// <summary>A listener of the button click event: no arguments, no result.</summary>
public delegate void onButtonClickDelegate();

/// <summary>
/// Placed on a button: every click of it raises one game-wide click event, which the
/// <see cref="PlayButtonClickSound"/> behaviours listen to. Every button the scene makes through
/// its button builder carries one; the tiles do not.
/// </summary>
public sealed class onButtonClick : Behaviour
{
    private static event onButtonClickDelegate? OnButtonClickEvent;

    private Button? MyBtn;

    /// <summary>Adds a listener; it is called on every click, after those added before it.</summary>
    public static void AddClickListener(onButtonClickDelegate listener) => OnButtonClickEvent += listener;

    /// <summary>Removes a listener that equals the one given (same object, same operation).</summary>
    public static void RemoveClickListener(onButtonClickDelegate listener) => OnButtonClickEvent -= listener;

    /// <summary>How many listeners the click event holds now.</summary>
    public static int ClickListenerCount => OnButtonClickEvent?.GetInvocationList().Length ?? 0;

    /// <summary>Forgets every listener (a new scene starts with none).</summary>
    public static void ResetClickListeners() => OnButtonClickEvent = null;

    // Wired when the button is first shown rather than at its first frame, so a click in the very
    // frame a panel opens (a short tap, a scripted press) clicks too.
    protected internal override void Awake()
    {
        MyBtn = gameObject.Button;
        MyBtn?.AddListener(PlaySound);
    }

    public void PlaySound()
    {
        OnButtonClickEvent?.Invoke();
        Engine.Log.Write("Play sound");
    }
}
