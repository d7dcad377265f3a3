namespace Engine.UI;

/// <summary>A group of UI elements shown or hidden together: a hidden panel's subtree is neither drawn, hit nor updated.</summary>
public sealed class UIPanel : Component
{
    public bool Visible
    {
        get => GameObject.ActiveSelf;
        set => GameObject.SetActive(value);
    }

    public void Show() => Visible = true;

    public void Hide() => Visible = false;
}
