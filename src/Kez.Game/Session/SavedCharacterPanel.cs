using Kez.Engine;
using Kez.Engine.UI;
using Kez.Game.Appearance;
using Kez.Game.Common;
using static Kez.Game.Session.LoginWidgets;

namespace Kez.Game.Session;

/// <summary>One character of a linked account, as the saved-character panel shows it.</summary>
public sealed record LobbyUser
{
    public string SessionId { get; init; } = "";
    public string Username { get; init; } = "";
    public string SexMark { get; init; } = "";
    public string Sword { get; init; } = "";
    public string Shield { get; init; } = "";
    public string Helmet { get; init; } = "";
    public string Gloves { get; init; } = "";
    public string Armor { get; init; } = "";
    public string Belt { get; init; } = "";

    /// <summary>The worn model names in the order of the saved character's equipment keys.</summary>
    public string[] Worn => [Sword, Shield, Helmet, Gloves, Armor, Belt];
}

/// <summary>
/// The saved character: a panel with its name and a dressed figure, so that a known player re-enters without
/// typing, and the characters of a linked account shown one at a time with the previous and next buttons.
/// Its identity and worn models live in the settings store between runs.
/// </summary>
public sealed class SavedCharacterPanel
{
    readonly ISettingsStore settings;
    readonly Func<LoginFigure> makeFigure;
    readonly RectTransform figureFrame;
    LoginFigure? figure;
    IFigureAppearance? appearance;

    SavedCharacterPanel(ISettingsStore settings, SceneObject panel, Func<LoginFigure> makeFigure, RectTransform figureFrame, Text nameText,
        SceneObject playButton, SceneObject forgetButton, SceneObject previousButton, SceneObject nextButton)
    {
        this.settings = settings;
        this.makeFigure = makeFigure;
        this.figureFrame = figureFrame;
        Panel = panel;
        NameText = nameText;
        PlayButton = playButton;
        ForgetButton = forgetButton;
        PreviousButton = previousButton;
        NextButton = nextButton;
    }

    public SceneObject Panel { get; }

    /// <summary>
    /// The saved character's figure on its pedestal, built the first time it is shown or dressed: a first start
    /// has no saved character, and its login screen comes up without building the two bodies and their dress.
    /// </summary>
    public LoginFigure Figure
    {
        get
        {
            if (figure is not null) return figure;
            figure = makeFigure();
            figure.Root.GetComponent<LoginFigurePlacer>()!.Install(figureFrame);
            return figure;
        }
    }

    // Dresses the figure, building it on first use.
    IFigureAppearance Appearance => appearance ??= FigureDressing.Of(Figure.Root)!;
    public Text NameText { get; }
    public SceneObject PlayButton { get; }
    /// <summary>Forgets the saved character after asking (the flow's popup asks).</summary>
    public SceneObject ForgetButton { get; }
    public SceneObject PreviousButton { get; }
    public SceneObject NextButton { get; }

    /// <summary>The linked account's characters by list index; empty until the account's list arrives.</summary>
    public Dictionary<int, LobbyUser> LobbyUsers { get; } = [];

    /// <summary>Index of the shown character of <see cref="LobbyUsers"/>.</summary>
    public int CurrentLobbyUser { get; set; }

    /// <summary>
    /// Builds the panel on the canvas; the play and forget buttons run the flow's restore and its question,
    /// the arrows move through the linked characters.
    /// </summary>
    public static SavedCharacterPanel Build(SceneObject root, LoginWidgets w, ISettingsStore settings, Func<LoginFigure> figure,
        Action play, Action forget)
    {
        var rt = Pin(root, "savedUserPanel", new System.Numerics.Vector2(0, 0.5f), new System.Numerics.Vector2(70, -28), new System.Numerics.Vector2(300, 470));
        var panel = rt.SceneObject;
        // A light veil over the figure, which stands in the 3D scene behind the panel's open middle.
        w.Picture(rt, Sprite.RoundedPanel(14, new Color(0.05f, 0.07f, 0.12f, 0.32f), new Color(0.85f, 0.66f, 0.33f, 0.9f), 2f, "LoginVeil"));
        var headerSprite = Sprite.RoundedPanel(12, new Color(0.07f, 0.09f, 0.14f, 0.9f), null, 0f, "LoginBand");
        w.Picture(Place(panel, "Top", 2, 2, 296, 86), headerSprite);
        w.Picture(Place(panel, "Bottom", 2, 366, 296, 102), headerSprite);
        var figureFrame = Place(panel, "FigureFrame", 0, 88, 300, 278);

        w.Label(Place(panel, "Header", 0, 10, 300, 30), "Продолжить игру", 19, Gold, TextAnchor.MiddleCenter, bold: true);
        var name = w.Label(Place(panel, "userText", 0, 44, 300, 34), "", 24, Ink, TextAnchor.MiddleCenter, bold: true);

        var playButton = w.Button(panel, "RestoreButton", "{Играть}", 24, 378, 252, 48, true, play, 21);
        var del = w.Button(panel, "DelLinkButton", "{Забыть}", 88, 432, 124, 28, false, forget, 14);
        var prev = w.Button(panel, "LobbyPrevButton", "◀", 10, 200, 34, 48, false, () => { });
        var next = w.Button(panel, "LobbyNextButton", "▶", 256, 200, 34, 48, false, () => { });
        prev.SceneObject.SetActive(false);
        next.SceneObject.SetActive(false);
        panel.SetActive(false);

        var saved = new SavedCharacterPanel(settings, panel, figure, figureFrame, name, playButton.SceneObject, del.SceneObject, prev.SceneObject, next.SceneObject);
        prev.OnClick.AddListener(saved.PrevUser);
        next.OnClick.AddListener(saved.NextUser);
        return saved;
    }

    /// <summary>Shows the panel and the figure when a character is saved.</summary>
    public void SavedUserOpen()
    {
        if (!LoginStore.HasSavedCharacter(settings)) return;
        Panel.SetActive(true);
        Figure.Root.SetActive(true);
    }

    public void SavedUserHide()
    {
        Panel.SetActive(false);
        figure?.Root.SetActive(false); // never built: nothing to hide
    }

    /// <summary>Names and dresses the saved character, then shows the panel.</summary>
    public void SavedUserLoad()
    {
        if (LoginStore.HasSavedCharacter(settings))
        {
            NameText.Value = settings.GetString(LoginStore.LastLoginName, "");
            var stat = settings.GetString(LoginStore.LastLoginStat, "M");
            // Dressed as the world dresses the figure: body, hands and slots by the same rules.
            Appearance.SetupBody(stat);
            for (var i = 0; i < EquipmentSlots.All.Length; i++)
                Appearance.ShowWorn(EquipmentSlots.All[i], settings.GetString(LoginStore.EquipmentKeys[i], ""), true);
        }
        SavedUserOpen();
    }

    /// <summary>Shows the slot's child named by the model and hides the others; the woman's armour follows the man's slot.</summary>
    public void ShowWornModel(SceneObject slot, string modelName)
    {
        FigureDressing.ShowOnly(slot, modelName);
        if (slot == Figure.ManArmor && settings.GetString(LoginStore.LastLoginStat, "M") == "W")
            FigureDressing.ShowOnly(Figure.WomanArmor, modelName.Length == 0 ? "Armor_0" : modelName);
    }

    /// <summary>Hides the panel and forgets the saved character's identity; its worn models stay.</summary>
    public void ForgetSavedCharacter()
    {
        SavedUserHide();
        LoginStore.ForgetSavedCharacter(settings);
    }

    public void PrevUser()
    {
        if (LobbyUsers.Count == 0) return;
        CurrentLobbyUser--;
        ShowLobbyUser();
    }

    public void NextUser()
    {
        if (LobbyUsers.Count == 0) return;
        CurrentLobbyUser++;
        ShowLobbyUser();
    }

    /// <summary>
    /// Makes the linked character at <see cref="CurrentLobbyUser"/> (kept within the list) the saved one and
    /// shows it, with the previous button when one comes before it and the next when one follows.
    /// </summary>
    public void ShowLobbyUser()
    {
        if (LobbyUsers.Count == 0) return;
        var last = LobbyUsers.Count - 1;
        if (CurrentLobbyUser < 0) CurrentLobbyUser = 0;
        if (CurrentLobbyUser > last) CurrentLobbyUser = last;
        PreviousButton.SetActive(CurrentLobbyUser > 0);
        NextButton.SetActive(CurrentLobbyUser < last);
        if (!LobbyUsers.TryGetValue(CurrentLobbyUser, out var u)) return;
        settings.SetString(LoginStore.LastLoginSess, u.SessionId);
        settings.SetString(LoginStore.LastLoginStat, u.SexMark);
        settings.SetString(LoginStore.LastLoginName, u.Username);
        var worn = u.Worn;
        for (var i = 0; i < worn.Length; i++) settings.SetString(LoginStore.EquipmentKeys[i], worn[i]);
        SavedUserLoad();
    }
}
