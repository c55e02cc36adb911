using Kez.Engine;

namespace Kez.Game.Pages;

/// <summary>
/// A page area of some feature's panel (the trader's, the player card's, the module window's): it asks the
/// server for pages of its module and draws them in its area.
/// </summary>
public interface IPageWriter : Ui.IModuleContent
{
    /// <summary>The page module this writer asks for; its owner sets it before opening a page.</summary>
    string ModuleName { get; set; }

    /// <summary>The area the page's widgets are made in.</summary>
    SceneObject Area { get; }

    /// <summary>Empties the area, then opens a page of this writer's module.</summary>
    void StartPage(string page, string param, string value);
}
