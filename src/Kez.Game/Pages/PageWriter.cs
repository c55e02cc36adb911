using System.Collections;
using System.Numerics;
using Kez.Engine;
using Kez.Engine.UI;
using Kez.Shared;

namespace Kez.Game.Pages;

/// <summary>
/// Draws server pages of one module inside its own area. Each page load asks the web API through the
/// pages service and, when the reply arrives while this area is still open, carries out its command, sound
/// and message and draws it; an area closed before the reply takes nothing of it (the load is the area's
/// own task, which its closing ends). Each reply draws its own page: a refused reply leaves the page shown
/// as it is, so two writers never draw each other's pages.
/// </summary>
public sealed partial class PageWriter : Component, PageForms.IFormFields, IPageWriter
{
    public const string ErrorTitle = "Внимание:";
    public const string ErrorText =
        "Произошла ошибка, попробуйте ещё раз. Если ошибка повторяется часто, проверьте подключение к Интернету.";

    /// <summary>The page module this writer asks for; its owner sets it before opening a page.</summary>
    public string ModuleName { get; set; } = "";

    /// <summary>Module and page id of the page drawn now.</summary>
    public string ShownModule { get; private set; } = "";
    public string ShownPage { get; private set; } = "main";

    /// <summary>Buttons made on the current page; the first is "Button 0".</summary>
    public int ButtonCount { get; set; }

    public Dictionary<string, string[]> DropdownValues { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string[]> DropdownLabels { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> DropdownSelected { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, InputField> InputFields { get; } = new(StringComparer.Ordinal);

    /// <summary>Start of the current load or drawing, for the timing log.</summary>
    public double LoadStartedAt { get; private set; }

    /// <summary>The layout the last page was read into, for tests and tools.</summary>
    public PageLayout? ShownLayout { get; private set; }

    PagesService? pages;

    /// <summary>Hands the writer the pages service it asks through (<see cref="PagesService.AddWriter"/> does).</summary>
    public void Install(PagesService service) => pages = service;

    PagesService? Pages => pages;

    /// <summary>The area the page's widgets are made in: this object.</summary>
    public SceneObject Area => SceneObject;

    // ---- Opening pages ---------------------------------------------------------------------------

    /// <summary>Loads, carries out and draws one page; runs on this writer, so it ends when the area closes.</summary>
    public IEnumerator Write(string module, string page, string param, string value)
    {
        var service = Pages;
        if (service is null)
        {
            Log.Error("PageWriter: this writer was not made through the pages service; no page can be loaded.");
            yield break;
        }
        LoadStartedAt = Time.Time;
        var request = service.Request(module, page, param, value);
        if (request.Task is not null) yield return request.Task;
        Log.Info("Load: " + Numbers.Format(Time.Time - LoadStartedAt, "0.###"));
        LoadStartedAt = Time.Time;
        var reply = request.Reply;
        if (reply is not null) service.Apply(reply);
        if (reply is { IsOk: true, PageData.Count: > 0 })
            Draw(module, page, reply.PageData);
        // A refusal keeps the page shown; when the server said why (its message, or the missing money's
        // question) that stays on the screen. With no page shown yet and no word from the server, or when an
        // accepted reply holds no page, the player is told that no page could be loaded.
        else if (reply is { IsOk: true } || (ShownLayout is null && !ToldWhy(reply)))
            service.ShowMessage(ErrorTitle, ErrorText);
        Log.Info("Render: " + Numbers.Format(Time.Time - LoadStartedAt, "0.###"));
    }

    /// <summary>Whether a refused reply brought the player a message of its own.</summary>
    static bool ToldWhy(PageReply? reply) =>
        reply is not null && (reply.Popup is not null || reply.Command is PageCommands.NoMoney or PageCommands.NoRubies);

    /// <summary>Empties the area, then opens a page of this writer's module.</summary>
    public void StartPage(string page, string param, string value)
    {
        ClearPage();
        StartTask(Write(ModuleName, page, param, value));
    }

    /// <summary>
    /// Opens the module's start page. The area is emptied first unless page "main" of the same module is
    /// shown, which then stays until the new one is drawn.
    /// </summary>
    /// <summary>Shows the module's main page (the module window opened for it).</summary>
    public void ShowModule(string module)
    {
        ModuleName = module;
        StartMainPage();
    }

    public void StartMainPage()
    {
        if (ShownModule != ModuleName || ShownPage != "main") ClearPage();
        StartTask(Write(ModuleName, "main", "", ""));
    }

    /// <summary>Destroys every widget of the page and empties the per-page tables.</summary>
    public void ClearPage()
    {
        for (var i = SceneObject.ChildCount - 1; i >= 0; i--) SceneObject.GetChild(i).Destroy();
        ButtonCount = 0;
        DropdownValues.Clear();
        DropdownLabels.Clear();
        DropdownSelected.Clear();
        InputFields.Clear();
        ShownLayout = null;
    }

    /// <summary>Draws page data in the area, replacing what is there.</summary>
    public void Draw(string module, string page, IReadOnlyList<string> pageData)
    {
        var layout = PageLayoutText.Parse(pageData, Pages?.Fonts.Length ?? 0);
        if (layout is null) return;
        ClearPage();
        ShownLayout = layout;
        ShownModule = ModuleName;
        ShownPage = page;
        Pages?.RegisterWriter(ModuleName, this);
        ApplyHeader(layout);
        foreach (var skipped in layout.Skipped)
            Log.Warning($"PageWriter: {module}/{page} record {Numbers.Format(skipped.Index)} skipped ({skipped.Reason}).");
        foreach (var element in layout.Elements)
        {
            try { Make(element); }
            catch (Exception e) { Log.Error($"PageWriter: {module}/{page}: an element could not be made.", e); }
        }
    }

    void ApplyHeader(PageLayout layout)
    {
        var (w, h) = (layout.PreferredWidth, layout.PreferredHeight);
        var element = GetComponent<LayoutElement>();
        if (element is not null)
        {
            if (w > 0) element.PreferredWidth = w;
            if (h > 0) element.PreferredHeight = h;
        }
        else if (w > 0 && h > 0 && GetComponent<RectTransform>() is { } rect)
        {
            rect.SetSizeWithCurrentAnchors(RectAxis.Horizontal, w);
            rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, h);
        }
    }

    // ---- What a press reads -----------------------------------------------------------------------

    public bool TryGetInputText(string name, out string text)
    {
        text = InputFields.TryGetValue(name, out var field) && SceneObject.IsAlive(field.SceneObject) ? field.Text : "";
        return InputFields.ContainsKey(name);
    }

    public bool TryGetDropdownValue(string name, out string value)
    {
        value = "";
        if (!DropdownValues.TryGetValue(name, out var values)) return false;
        var index = DropdownSelected.GetValueOrDefault(name);
        if (index >= 0 && index < values.Length) value = values[index];
        return true;
    }
}
