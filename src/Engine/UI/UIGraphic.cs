namespace Engine.UI;

/// <summary>A drawn UI element: an image or a text, drawn in tree order (later ones on top).</summary>
public abstract class UIGraphic : Component, Graphics.ITinted
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element (and so the button it belongs to).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rectangle in canvas units as laid out in the last drawn frame.</summary>
    public Rect Rect => GetComponent<UIRect>()?.Rect ?? default;

    protected internal override void Awake()
    {
        if (GameObject.GetComponent<UIRect>() is null)
        {
            GameObject.AddComponent<UIRect>();
        }
    }
}
