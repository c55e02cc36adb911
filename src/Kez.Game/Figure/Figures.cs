using Kez.Engine;
using Kez.Engine.Animation;

namespace Kez.Game.Figure;

/// <summary>The game's humanoid figures: both bodies of the rig under one object, the connectors, and the figure's animator.</summary>
public static class Figures
{
    public const string MaleBodyName = "Man";
    public const string FemaleBodyName = "Woman";

    /// <summary>
    /// A figure object holding both bodies ("Man" and "Woman"), the chosen one shown, with an
    /// <see cref="Animator"/> on the figure whose avatar is the shown body and whose controller is the
    /// figure's controller of that body (<see cref="FigureAnimations"/>).
    /// </summary>
    public static SceneObject Create(EngineRuntime runtime, string name, BodyType shown = BodyType.Male, SceneObject? parent = null,
        FigureLook? maleLook = null, FigureLook? femaleLook = null)
    {
        var figure = runtime.CreateObject(name, parent);
        FigureConnectors.AddTo(HumanoidRig.BuildBody(figure, MaleBodyName, BodyType.Male, maleLook));
        FigureConnectors.AddTo(HumanoidRig.BuildBody(figure, FemaleBodyName, BodyType.Female, femaleLook));
        figure.AddComponent<Animator>();
        ShowBody(figure, shown);
        return figure;
    }

    /// <summary>Shows one body of a two-body figure, hides the other, and points the figure's animator at it.</summary>
    public static HumanoidBody? ShowBody(SceneObject figure, BodyType type)
    {
        var shown = figure.Find(type == BodyType.Male ? MaleBodyName : FemaleBodyName);
        var hidden = figure.Find(type == BodyType.Male ? FemaleBodyName : MaleBodyName);
        hidden?.SetActive(false);
        if (shown is null) return null;
        shown.SetActive(true);
        if (figure.GetComponent<Animator>() is { } a)
        {
            a.AvatarRoot = shown;
            a.Controller = FigureAnimations.Controller(figure.Runtime.Content, type);
        }
        return shown.GetComponent<HumanoidBody>();
    }
}
