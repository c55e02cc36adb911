using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's module window: a panel whose content is a server-described page of one module, opened
/// full size or small. It must be closed before another module is shown. The page feature sets what fills
/// it (<see cref="SetContent"/>).
/// </summary>
public sealed class ModuleWindow : Component, IModuleWindow
{
    public const float FullTop = -10f, FullHeight = 450f;
    public const float MiniTop = -78f, MiniHeight = 300f;

    SceneObject? panel;
    RectTransform? rect;
    LayoutElement? layout;
    IWorldClicks? clicks;
    IModuleContent? content;

    /// <summary>Hands the window its panel and the world's clicks, which it blocks while open.</summary>
    public void Install(SceneObject windowPanel, IWorldClicks worldClicks)
    {
        panel = windowPanel;
        rect = windowPanel.GetComponent<RectTransform>();
        layout = windowPanel.GetComponent<LayoutElement>();
        clicks = worldClicks;
    }

    public SceneObject Panel => panel ?? throw new InvalidOperationException("The module window is not installed.");

    /// <summary>The panel's placement and preferred height, which opening sets.</summary>
    public RectTransform? WindowRect => rect;
    public LayoutElement? WindowLayout => layout;

    /// <summary>The module whose page the window shows.</summary>
    public string ModuleName { get; private set; } = "";

    public void SetContent(IModuleContent moduleContent) => content = moduleContent;

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void WindowOpen(string module, int top, int height)
    {
        if (panel is null || panel.ActiveSelf) return;
        clicks?.CanvasOpen();
        panel.SetActive(true);
        if (rect is not null) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, top);
        if (layout is not null)
        {
            layout.PreferredHeight = height;
            rect?.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }
        ModuleName = module;
        content?.ShowModule(module);
    }

    public void WindowOpen(string module) => WindowOpen(module, (int)FullTop, (int)FullHeight);

    public void MiniWindowOpen(string module) => WindowOpen(module, (int)MiniTop, (int)MiniHeight);

    public void WindowClose()
    {
        if (panel is null || !panel.ActiveSelf) return;
        clicks?.CanvasClose();
        panel.SetActive(false);
    }
}
