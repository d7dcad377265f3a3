using Engine;

/// <summary>Base of every launcher panel, a component on the panel's own object.</summary>
public class AOTBaseUI : Component
{
    /// <summary>The panel's name, set by <see cref="AOTUIMgr"/> when it makes the panel.</summary>
    internal string uiName { get; set; } = "";

    /// <summary>The panel's kind; the manager does not consult it.</summary>
    internal AOTUIType uiType { get; set; }

    /// <summary>Makes the panel's object visible; subclasses call this first.</summary>
    public virtual void OnShow(object? param) => GameObject.SetActive(true);

    /// <summary>Makes the panel's object invisible; subclasses call this first.</summary>
    public virtual void OnHide() => GameObject.SetActive(false);
}
