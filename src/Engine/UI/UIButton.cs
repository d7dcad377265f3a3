namespace Engine.UI;

/// <summary>
/// Clickable: a press and release over the button's rectangle (or over a hit element inside it)
/// raise <see cref="OnClick"/> on the main thread.
/// </summary>
public sealed class UIButton : Component
{
    /// <summary>Raised on each click; a handler that throws is logged and the others still run.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>The rectangle in canvas units as laid out in the last drawn frame.</summary>
    public Rect Rect => GetComponent<UIRect>()?.Rect ?? default;

    /// <summary>Clicks the button as the pointer would (nothing happens when it cannot be clicked).</summary>
    public void Click()
    {
        if (!IsAlive || !Enabled || !Interactable || !GameObject.ActiveInHierarchy || OnClick is not { } handlers)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Error($"A click handler of the button \"{GameObject.Name}\" failed: {e}");
            }
        }
    }

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }
    }
}
