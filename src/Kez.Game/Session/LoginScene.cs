using System.Numerics;
using Kez.Engine;
using Kez.Engine.Physics;
using Kez.Engine.Rendering;
using Kez.Engine.UI;
using Kez.Game.Localization;
using Kez.Game.Common;
using static Kez.Game.Session.LoginWidgets;

namespace Kez.Game.Session;

/// <summary>
/// The scene "login": a dusk backdrop with the saved character's figure, and the login screen's canvas
/// (version line, language tabs, login window, saved character, options, news, loading bar, popup).
/// </summary>
public static class LoginScene
{
    public const string Name = "login";

    public static void Build(EngineRuntime rt)
    {
        var loc = Translator.AddTo(rt.CreateObject("Localization"));
        var w = new LoginWidgets(loc);

        var canvas = Canvas.Create(rt, "LoginCanvas");
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.SceneObject;

        var login = root.AddComponent<LoginScreen>();
        login.Translations = loc;
        login.Cursor = CursorPicture();

        BuildBackdrop(rt, login);
        BuildHeader(root, w, login);
        BuildLoginWindow(root, w, login);
        BuildSavedUser(root, w, login);
        login.UserModel!.GetComponent<LoginFigurePlacer>()!.Frame = login.FigureFrame;
        BuildMainButtons(root, w, login);
        var options = BuildOptions(root, w, login);
        var news = BuildNews(root, w, login);
        BuildBackButton(root, w, login, options, news);
        BuildLoadingBar(root, w, login);
        BuildPopup(root, w, login);
        Gamepad.GamepadInstaller.AddTo(rt, root);
    }

    // ---- 3D backdrop ---------------------------------------------------------------------------

    static void BuildBackdrop(EngineRuntime rt, LoginScreen login)
    {
        var sky = RenderWorld.Of(rt).Settings;
        sky.SkyTopColor = new Color(0.07f, 0.09f, 0.2f);
        sky.SkyHorizonColor = new Color(0.78f, 0.48f, 0.36f);
        sky.Fog = FogMode.ExponentialSquared;
        sky.FogColor = new Color(0.42f, 0.32f, 0.38f);
        sky.FogDensity = 0.013f;

        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.16f, 0.18f, 0.3f);
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 1.3f, -4f);
        cam.Transform.LookAt(new Vector3(0, 1.55f, 10f));

        // A low evening sun from behind the viewer's right, and a cool rim from the far side.
        var sun = rt.CreateObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.82f, 0.62f);
        sun.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(28, -35, 0);
        sky.Sun = sun;

        var ground = rt.CreateObject("Ground");
        // Flat where the viewer stands, rolling hills further out.
        var hillsFar = Heightfield.Hills(65, 160, 7, seed: 11);
        var field = Heightfield.FromFunction(65, 160, 160, (x, z) =>
            hillsFar.SampleHeight(x, z) * MathX.Clamp01((z - 24f) / 40f));
        ground.Transform.Position = new Vector3(-80, -1.2f, -20);
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Terrain(field, (h, flat) => h > 4.5f ? new Color(0.3f, 0.33f, 0.27f) : new Color(0.22f, 0.34f, 0.2f));

        // Far hills and a few trees under the dusk sky.
        var hills = rt.CreateObject("Hills");
        (float X, float Z, float S)[] hill = [(-40, 90, 40), (-5, 110, 55), (35, 95, 45), (70, 120, 60), (-80, 120, 60)];
        foreach (var (x, z, size) in hill)
        {
            var h = hills.CreateChild("Hill");
            var r = h.AddComponent<MeshRenderer>();
            r.Shape = PrimitiveShape.Sphere;
            r.Color = new Color(0.2f, 0.24f, 0.3f);
            h.Transform.Position = new Vector3(x, -size * 0.35f, z);
            h.Transform.LocalScale = new Vector3(size * 1.8f, size, size);
        }
        var random = new SeededRandom(5);
        var trees = rt.CreateObject("Trees");
        for (var i = 0; i < 26; i++)
        {
            var x = random.Range(-34f, 34f);
            var z = random.Range(14f, 60f);
            if (MathF.Abs(x) < 6 && z < 24) continue;
            var y = field.SampleHeight(x + 80, z + 20) - 1.2f;
            var height = random.Range(3.5f, 7f);
            var tree = trees.CreateChild("Tree");
            tree.Transform.Position = new Vector3(x, y, z);
            var trunk = tree.CreateChild("Trunk").AddComponent<MeshRenderer>();
            trunk.Shape = PrimitiveShape.Cylinder;
            trunk.Color = new Color(0.3f, 0.2f, 0.14f);
            trunk.Transform.LocalPosition = new Vector3(0, height * 0.2f, 0);
            trunk.Transform.LocalScale = new Vector3(0.35f, height * 0.4f, 0.35f);
            var crown = tree.CreateChild("Crown").AddComponent<MeshRenderer>();
            crown.Mesh = Mesh.Cone(1f, 1f, 10);
            crown.Color = new Color(0.16f, 0.3f, 0.2f);
            crown.Transform.LocalPosition = new Vector3(0, height * 0.35f, 0);
            crown.Transform.LocalScale = new Vector3(height * 0.32f, height * 0.75f, height * 0.32f);
        }

        var figure = LoginFigure.Build(rt);
        login.UserModel = figure.Root;
        login.MaleFigure = figure.Man;
        login.FemaleFigure = figure.Woman;
        login.ManSwordConnector = figure.ManSwordConnector;
        login.ManShieldConnector = figure.ManShieldConnector;
        login.WomanSwordConnector = figure.WomanSwordConnector;
        login.WomanShieldConnector = figure.WomanShieldConnector;
        login.Sword = figure.Sword;
        login.Shield = figure.Shield;
        login.Helmet = figure.Helmet;
        login.Gloves = figure.Gloves;
        login.ManArmor = figure.ManArmor;
        login.WomanArmor = figure.WomanArmor;
        login.Belt = figure.Belt;
    }

    // ---- Version line, title, language tabs ----------------------------------------------------

    static void BuildHeader(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var version = w.Label(Pin(root, "VersionText", new Vector2(0, 1), new Vector2(18, -12), new Vector2(420, 24)), "", 15, Dim);
        AddShadow(version);
        login.VersionText = version;

        var title = w.Label(Pin(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(640, 76)),
            "★  KEZ 2  ★", 58, Gold, TextAnchor.MiddleCenter, bold: true);
        AddShadow(title, 3f);

        var tabs = Pin(root, "LangTab", new Vector2(1, 1), new Vector2(-18, -14), new Vector2(186, 38)).SceneObject;
        login.LangTab = tabs;
        (string Lang, string Label)[] langs = [("en", "EN"), ("ru", "RU"), ("ua", "UA")];
        for (var i = 0; i < langs.Length; i++)
        {
            var (lang, label) = langs[i];
            var tab = Place(tabs, "Tab_" + lang, i * 64, 0, 58, 38);
            var bg = w.Picture(tab, w.Segment);
            var mark = w.Picture(Stretch(tab.SceneObject, "Active"), w.SegmentOn);
            mark.RaycastTarget = false;
            var text = w.Label(Stretch(tab.SceneObject, "Text"), label, 17, Ink, TextAnchor.MiddleCenter, bold: true);
            var b = tab.SceneObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.OnClick.AddListener(() => login.LangTabSelect(lang));
            mark.SceneObject.SetActive(false);
            // The active tab's letters go dark on the lit mark.
            login.LanguageChanged += () => text.Color = mark.SceneObject.ActiveSelf ? DarkInk : Ink;
            switch (lang)
            {
                case "en": login.EnTabActive = mark.SceneObject; break;
                case "ru": login.RuTabActive = mark.SceneObject; break;
                default: login.UaTabActive = mark.SceneObject; break;
            }
        }
    }

    // ---- Login window --------------------------------------------------------------------------

    static void BuildLoginWindow(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        const float closedHeight = 336, openHeight = 392;
        // Pinned by its top edge, so it grows downwards when the sex choice shows.
        var rt = Pin(root, "loginWindow", new Vector2(0.5f, 0.5f), new Vector2(40, closedHeight / 2 - 28), new Vector2(380, closedHeight));
        rt.Pivot = new Vector2(0.5f, 1f);
        w.Picture(rt, w.Window);
        var win = rt.SceneObject;
        login.LoginWindow = win;

        w.Label(Place(win, "Header", 0, 14, 380, 36), "Вход в игру", 25, Gold, TextAnchor.MiddleCenter, bold: true);

        login.RegText = w.Label(Place(win, "regText", 30, 62, 320, 24), "{Логин}:", 16, Dim);
        var loginField = w.Input(win, "inputField1", 30, 88, 320, 42, false, "hero_2000");
        loginField.OnEndEdit.AddListener(login.LoginEndEdit);
        login.LoginField = loginField;

        var passRow = Place(win, "inputField2", 30, 138, 320, 72).SceneObject;
        login.PasswordField2 = passRow;
        w.Label(Place(passRow, "Label", 0, 0, 320, 24), "{Пароль}:", 16, Dim);
        var passField = w.Input(passRow, "Input", 0, 26, 320, 42, true, "•••••");
        passField.OnEndEdit.AddListener(login.PasswordEndEdit);
        login.PasswordField = passField;
        // Enter in the login moves on to the password; Enter in the password logs in.
        loginField.OnSubmit.AddListener(_ => passField.ActivateInputField());
        passField.OnSubmit.AddListener(_ => login.SubmitButton());

        var sexRow = Place(win, "SexChoice", 30, 256, 320, 40).SceneObject;
        w.Label(Place(sexRow, "Label", 0, 0, 80, 40), "{Пол}:", 16, Dim);
        var sexGroup = sexRow.AddComponent<ToggleGroup>();
        var male = w.Segmented(sexRow, "Male", "{Мужской}", 80, 2, 116, 36, sexGroup, on => { if (on) login.SetStat("M"); });
        w.Segmented(sexRow, "Female", "{Женский}", 204, 2, 116, 36, sexGroup, on => { if (on) login.SetStat("W"); });
        male.IsOn = true;
        sexRow.SetActive(false);

        Text? submitLabel = null;
        var newUser = w.Check(win, "NewUserToggle", "[+] {Новый игрок}", 30, 222, 320, on =>
        {
            login.NewUserToggle(on);
            sexRow.SetActive(on);
            rt.SizeDelta = new Vector2(380, on ? openHeight : closedHeight);
            if (submitLabel is not null) w.SetSource(submitLabel, on ? "{Создать персонажа}" : "{Войти}");
        });
        login.NewUserToggleWidget = newUser;

        var submit = w.Button(win, "SubmitButton", "{Войти}", 30, 0, 320, 52, true, login.SubmitButton, 21);
        var srt = submit.RectTransform;
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0, 0);
        srt.AnchoredPosition = new Vector2(30, 24);
        submitLabel = submit.SceneObject.Find("Text")!.GetComponent<Text>();
    }

    // ---- Saved character -----------------------------------------------------------------------

    static void BuildSavedUser(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var rt = Pin(root, "savedUserPanel", new Vector2(0, 0.5f), new Vector2(70, -28), new Vector2(300, 470));
        var panel = rt.SceneObject;
        login.SavedUserPanel = panel;
        // A light veil over the figure, which stands in the 3D scene behind the panel's open middle.
        w.Picture(rt, Sprite.RoundedPanel(14, new Color(0.05f, 0.07f, 0.12f, 0.32f), new Color(0.85f, 0.66f, 0.33f, 0.9f), 2f, "LoginVeil"));
        var headerSprite = Sprite.RoundedPanel(12, new Color(0.07f, 0.09f, 0.14f, 0.9f), null, 0f, "LoginBand");
        w.Picture(Place(panel, "Top", 2, 2, 296, 86), headerSprite);
        w.Picture(Place(panel, "Bottom", 2, 366, 296, 102), headerSprite);
        login.FigureFrame = Place(panel, "FigureFrame", 0, 88, 300, 278);

        w.Label(Place(panel, "Header", 0, 10, 300, 30), "Продолжить игру", 19, Gold, TextAnchor.MiddleCenter, bold: true);
        var name = w.Label(Place(panel, "userText", 0, 44, 300, 34), "", 24, Ink, TextAnchor.MiddleCenter, bold: true);
        login.UserText = name;

        w.Button(panel, "RestoreButton", "{Играть}", 24, 378, 252, 48, true, login.RestoreButton, 21);
        var del = w.Button(panel, "DelLinkButton", "{Забыть}", 88, 432, 124, 28, false, login.DelSaveButton, 14);
        login.DelLinkButton = del.SceneObject;
        login.LobbyPrevButton = w.Button(panel, "LobbyPrevButton", "◀", 10, 200, 34, 48, false, login.PrevUser).SceneObject;
        login.LobbyNextButton = w.Button(panel, "LobbyNextButton", "▶", 256, 200, 34, 48, false, login.NextUser).SceneObject;
        login.LobbyPrevButton.SetActive(false);
        login.LobbyNextButton.SetActive(false);
        panel.SetActive(false);
    }

    // ---- News, options, exit -------------------------------------------------------------------

    static void BuildMainButtons(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var group = Pin(root, "mainButtons", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(190, 172)).SceneObject;
        login.MainButtons = group;
        login.NewsButtonObject = w.Button(group, "NewsButton", "{Новости}", 0, 0, 190, 48, false, login.NewsButton);
        w.Button(group, "OptionsButton", "{Настройки}", 0, 62, 190, 48, false, login.OptionsButton);
        w.Button(group, "ExitButton", "{Выход}", 0, 124, 190, 48, false, login.ExitButton);
    }

    static SceneObject Overlay(SceneObject root, LoginWidgets w, string name, Vector2 size, out SceneObject box)
    {
        var dim = Stretch(root, name);
        w.Picture(dim, w.White, new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var rt = Pin(dim.SceneObject, "Window", new Vector2(0.5f, 0.5f), new Vector2(0, -10), size);
        w.Picture(rt, w.Dialog);
        box = rt.SceneObject;
        return dim.SceneObject;
    }

    static SceneObject BuildOptions(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var panel = Overlay(root, w, "OptionsPanel", new Vector2(720, 520), out var box);
        login.OptionsPanel = panel;
        w.Label(Place(box, "Header", 0, 14, 720, 36), "{Настройки}", 25, Gold, TextAnchor.MiddleCenter, bold: true);

        const float labelX = 30, rowX = 282, rowW = 408;
        float y = 66;
        void RowLabel(string source) => w.Label(Place(box, "Label", labelX, y, rowX - labelX - 6, 36), source, 15, Dim).Wrap = false;

        RowLabel("{Качество графики}:");
        var quality = box.AddComponent<ToggleGroup>();
        // Shown low, medium, high; the toggles keep their own values 1, 4 and 6.
        (int Index, string Label)[] qualityOrder = [(0, "{Низкое}"), (2, "{Среднее}"), (1, "{Высокое}")];
        for (var i = 0; i < 3; i++)
        {
            var (index, label) = qualityOrder[i];
            var value = LoginOptions.QualityToggleValues[index];
            login.QualityToggle[index] = w.Segmented(box, "qualityToggle" + (index + 1), label, rowX + i * (rowW / 3), y, rowW / 3 - 6, 36, quality,
                on => { if (on) login.OptionsQualityChange(value); });
        }

        // A row of toggles whose values are 1..n, one group per row.
        void SegmentRow(string source, string group, string prefix, string[] labels, Toggle?[] toggles, Action<int> change)
        {
            y += 50;
            RowLabel(source);
            var g = NewGroup(box, group);
            var n = labels.Length;
            for (var i = 0; i < n; i++)
            {
                var value = i + 1;
                toggles[i] = w.Segmented(box, prefix + value, labels[i], rowX + i * (rowW / n), y, rowW / n - 6, 36, g,
                    on => { if (on) change(value); });
            }
        }

        SegmentRow("{Текстуры}:", "TextureGroup", "qTextureToggle", ["1/4", "1/2", "1/1", "AF", "AF+"], login.QTextureToggle, login.OptionsQTextureChange);
        SegmentRow("{Вертикальная синхронизация}:", "VsyncGroup", "vsyncToggle", ["30 {к/с}", "VSync ½", "60 {к/с}", "VSync"], login.VsyncToggle, login.OptionsVsyncChange);
        SegmentRow("{Камера}:", "CamTypeGroup", "camTypeToggle", ["{Ручная}", "{Полуавто}", "{Авто}"], login.CamTypeToggle, login.OptionsCamTypeChange);

        y += 58;
        Slider SliderRow(string source, string name, float min, float max, Action<float> change, out Text value)
        {
            RowLabel(source);
            var s = w.Slider(box, name, rowX, y + 5, rowW - 96, min, max, change);
            value = w.Label(Place(box, name + "Text", rowX + rowW - 84, y, 84, 36), "", 17, Ink, TextAnchor.MiddleRight, bold: true);
            y += 46;
            return s;
        }
        login.FarSlider = SliderRow("{Дальность обзора}:", "farSlider", 150, 550, login.OptionsFarChange, out login.FarText);
        login.ShadowSlider = SliderRow("{Дальность теней}:", "shadowSlider", 25, 75, login.OptionsShadowChange, out login.ShadowText);
        login.CamSpeedSlider = SliderRow("{Скорость камеры}:", "camSpeedSlider", 1, 10, login.OptionsCamSpeedChange, out login.CamSpeedText);
        login.CamAngleSlider = SliderRow("{Угол камеры}:", "camAngleSlider", 0, 40, login.OptionsCamAngleChange, out login.CamAngleText);

        w.Button(box, "CloseButton", "OK", 260, 452, 200, 46, true, () => login.ClosePanels(), 20);
        panel.SetActive(false);
        return panel;
    }

    static ToggleGroup NewGroup(SceneObject box, string name) => Place(box, name, 0, 0, 0, 0).SceneObject.AddComponent<ToggleGroup>();

    static SceneObject BuildNews(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var panel = Overlay(root, w, "newsPanel", new Vector2(620, 420), out var box);
        login.NewsPanel = panel;
        w.Label(Place(box, "Header", 0, 14, 620, 36), "{Новости}", 25, Gold, TextAnchor.MiddleCenter, bold: true);
        var inset = Place(box, "Inset", 28, 62, 564, 278);
        w.Picture(inset, w.Inset);
        var text = w.Label(Place(inset.SceneObject, "newsText", 16, 12, 532, 254), "{Новостей пока нет.}", 17, Ink, TextAnchor.UpperLeft);
        text.Wrap = true;
        login.NewsText = text;
        w.Button(box, "CloseButton", "OK", 210, 356, 200, 46, true, () => login.ClosePanels(), 20);
        panel.SetActive(false);
        return panel;
    }

    static void BuildBackButton(SceneObject root, LoginWidgets w, LoginScreen login, SceneObject options, SceneObject news)
    {
        var back = w.Button(root, "backButton", "◀ {Назад}", 0, 0, 150, 44, false, () => login.ClosePanels());
        var rt = back.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(24, 24);
        login.BackButton = back.SceneObject;
        _ = options;
        _ = news;
        back.SceneObject.SetActive(false);
    }

    static void BuildLoadingBar(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var bar = Pin(root, "loadingBar", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(680, 30));
        w.Picture(bar, w.Track);
        var fillRt = Stretch(bar.SceneObject, "progressBar");
        fillRt.SizeDelta = new Vector2(-6, -6);
        var fill = w.Picture(fillRt, w.White, new Color(0.86f, 0.62f, 0.25f));
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var text = w.Label(Stretch(bar.SceneObject, "progressProcent"), "", 16, Ink, TextAnchor.MiddleCenter, bold: true);
        AddShadow(text);
        login.LoadingBar = bar.SceneObject;
        login.ProgressBar = fill;
        login.ProgressPercent = text;
        bar.SceneObject.SetActive(false);
    }

    static void BuildPopup(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var panel = Overlay(root, w, "popupPanel", new Vector2(560, 260), out var box);
        login.PopupPanel = panel;
        var title = w.Label(Place(box, "popupTitle", 24, 16, 512, 36), "", 22, Gold, TextAnchor.MiddleCenter, bold: true);
        var desc = w.Label(Place(box, "popupDesc", 32, 60, 496, 120), "", 17, Ink, TextAnchor.MiddleCenter);
        desc.Wrap = true;
        login.PopupTitle = title;
        login.PopupDesc = desc;
        login.PopupOkButton = w.Button(box, "popupOkButton", "OK", 190, 194, 180, 46, true, login.PopupOk, 20).SceneObject;
        var yesNo = Place(box, "popupButtonsYesNo", 90, 194, 380, 46).SceneObject;
        w.Button(yesNo, "Yes", "{Да}", 0, 0, 180, 46, true, () => login.PopupResult(true), 20);
        w.Button(yesNo, "No", "{Нет}", 200, 0, 180, 46, false, () => login.PopupResult(false), 20);
        login.PopupButtonsYesNo = yesNo;
        panel.SetActive(false);
    }
}
