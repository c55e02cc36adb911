using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Pages;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's module window: a panel whose content is a server-described page of one module, opened
/// full size or small. It must be closed before another module is shown.
/// </summary>
public sealed class ModuleWindow : Component
{
    public const float FullTop = -10f, FullHeight = 450f;
    public const float MiniTop = -78f, MiniHeight = 300f;

    public SceneObject? WindowPanel;
    public RectTransform? WindowRect;
    public LayoutElement? WindowLayout;

    /// <summary>The module whose page the window shows.</summary>
    public string ModuleName = "";

    /// <summary>The page writer that fills the window's content area.</summary>
    public PageWriter? PageWriter;

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    public bool IsOpen => WindowPanel is not null && WindowPanel.ActiveSelf;

    public void WindowOpen(string module, int top, int height)
    {
        if (WindowPanel is null || WindowPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        WindowPanel.SetActive(true);
        if (WindowRect is not null) WindowRect.AnchoredPosition = new Vector2(WindowRect.AnchoredPosition.X, top);
        if (WindowLayout is not null)
        {
            WindowLayout.PreferredHeight = height;
            WindowRect?.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }
        ModuleName = module;
        if (PageWriter is null) return;
        PageWriter.ModuleName = module;
        PageWriter.StartMainPage();
    }

    public void WindowOpen(string module) => WindowOpen(module, (int)FullTop, (int)FullHeight);

    public void MiniWindowOpen(string module) => WindowOpen(module, (int)MiniTop, (int)MiniHeight);

    public void WindowClose()
    {
        if (WindowPanel is null || !WindowPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasClose();
        WindowPanel.SetActive(false);
    }
}
