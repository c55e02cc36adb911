using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;

namespace Kez.Game.Ui;

/// <summary>
/// The world scene's module window: a panel whose content is a server-described page of one module, opened
/// full size or small. It must be closed before another module is shown.
/// </summary>
public sealed class ModuleWindow : Component
{
    public const float FullTop = -10f, FullHeight = 450f;
    public const float MiniTop = -78f, MiniHeight = 300f;

    public SceneObject? windowPanel;
    public RectTransform? windowRect;
    public LayoutElement? windowLayout;

    /// <summary>The module whose page the window shows (kept by the page writer once it is there).</summary>
    public string module_name = "";

    protected override void Awake() => Runtime.SetService(this);

    protected override void OnDestroy()
    {
        Runtime.RemoveService(this);
    }

    public bool IsOpen => windowPanel is not null && windowPanel.ActiveSelf;

    public void WindowOpen(string module, int top, int height)
    {
        if (windowPanel is null || windowPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasOpen();
        windowPanel.SetActive(true);
        if (windowRect is not null) windowRect.AnchoredPosition = new Vector2(windowRect.AnchoredPosition.X, top);
        if (windowLayout is not null)
        {
            windowLayout.PreferredHeight = height;
            windowRect?.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
        }
        module_name = module;
    }

    public void WindowOpen(string module) => WindowOpen(module, (int)FullTop, (int)FullHeight);

    public void MiniWindowOpen(string module) => WindowOpen(module, (int)MiniTop, (int)MiniHeight);

    public void WindowClose()
    {
        if (windowPanel is null || !windowPanel.ActiveSelf) return;
        Runtime.GetService<CanvasController>()?.CanvasClose();
        windowPanel.SetActive(false);
    }
}
