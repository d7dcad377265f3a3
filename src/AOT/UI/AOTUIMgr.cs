using Engine;

/// <summary>
/// Loads, shows and hides the launcher's panels by name. Normal panels are made once and reused;
/// stacked panels are made anew on every show, the top of the stack being the one in front.
/// </summary>
internal class AOTUIMgr : Singleton<AOTUIMgr>
{
    private readonly List<AOTBaseUI> normalUI = [];
    private readonly Stack<AOTBaseUI> uiStacks = new();
    private AOTBaseUI? curStackedUI;

    /// <summary>Makes a panel instance from a template path, inside the given container.</summary>
    internal Func<string, GameObject?, GameObject> InstantiateTemplate { get; set; } = PanelTemplates.Instantiate;

    internal IReadOnlyList<AOTBaseUI> NormalPanels => normalUI;

    internal int StackedCount => uiStacks.Count;

    internal AOTBaseUI? CurrentStacked => curStackedUI;

    /// <summary>Shows the named panel, making it first if needed, and passes <paramref name="param"/> to its <see cref="AOTBaseUI.OnShow"/>.</summary>
    public void Show(string? uiName, object? param)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            return;
        }

        if (curStackedUI is not null && curStackedUI.uiName == uiName)
        {
            return;
        }

        var normal = AOTUIConfig.uiNormalType.ContainsKey(uiName);
        if (normal && FindNormal(uiName) is { } existing)
        {
            existing.OnShow(param);
            return;
        }

        var panel = Make(uiName);
        if (panel is null)
        {
            return;
        }

        if (normal)
        {
            normalUI.Add(panel);
            panel.OnShow(param);
            return;
        }

        curStackedUI?.OnHide();
        RemoveNearestTop(uiName);
        uiStacks.Push(panel);
        panel.OnShow(param);
        curStackedUI = panel;
    }

    /// <summary>Hides the named panel; a normal panel is also destroyed when <paramref name="isDestroy"/> is set.</summary>
    public void Hide(string? uiName, bool isDestroy)
    {
        if (string.IsNullOrEmpty(uiName))
        {
            return;
        }

        if (AOTUIConfig.uiNormalType.ContainsKey(uiName))
        {
            if (FindNormal(uiName) is not { } panel)
            {
                return;
            }

            panel.OnHide();
            if (isDestroy)
            {
                panel.GameObject.Destroy();
                normalUI.Remove(panel);
            }

            return;
        }

        if (curStackedUI is null || curStackedUI.uiName != uiName)
        {
            return;
        }

        curStackedUI.OnHide();
        uiStacks.Pop();
        curStackedUI = uiStacks.Count > 0 ? uiStacks.Peek() : null;
        curStackedUI?.OnShow(null);
    }

    private static bool IsLive(AOTBaseUI panel) => panel.IsAlive && panel.GameObject.IsAlive;

    private AOTBaseUI? FindNormal(string uiName)
    {
        foreach (var panel in normalUI)
        {
            if (panel.uiName == uiName && IsLive(panel))
            {
                return panel;
            }
        }

        return null;
    }

    private AOTBaseUI? Make(string uiName)
    {
        if (!AOTUIConfig.uiDic.TryGetValue(uiName, out var path))
        {
            return null;
        }

        var instance = InstantiateTemplate(path, UIRoot.Instance?.InterFaceParentTran?.GameObject);
        var panel = instance.GetComponent<AOTBaseUI>();
        if (panel is null)
        {
            instance.Destroy();
            throw new InvalidOperationException($"The panel template \"{path}\" has no {nameof(AOTBaseUI)} component on its root object.");
        }

        panel.uiName = uiName;
        instance.LocalPosition = Vector2.Zero;
        instance.LocalScale = Vector2.One;
        return panel;
    }

    private void RemoveNearestTop(string uiName)
    {
        if (uiStacks.Count == 0)
        {
            return;
        }

        var above = new Stack<AOTBaseUI>();
        while (uiStacks.Count > 0)
        {
            var top = uiStacks.Pop();
            if (top.uiName == uiName)
            {
                break;
            }

            above.Push(top);
        }

        while (above.Count > 0)
        {
            uiStacks.Push(above.Pop());
        }
    }
}
