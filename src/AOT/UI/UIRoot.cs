using Engine;

/// <summary>The scene's panel root: the container that launcher panels are placed in.</summary>
public class UIRoot : SingletonMonoBehavior<UIRoot>
{
    /// <summary>The container of panels.</summary>
    public GameObject? uiInterfaceParenetTran;

    /// <summary>The container of panels.</summary>
    public GameObject? InterFaceParentTran => uiInterfaceParenetTran;
}
