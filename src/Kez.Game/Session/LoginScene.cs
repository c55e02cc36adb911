/*
 * Builds the login scene in code in a single pass: first the canvas and its LoginScreen component,
 * then the 3D backdrop and the widget groups, which send their clicks and edits to that
 * component's methods. The builders return the objects that the running screen must reach later.
 * Build packs these into a LoginLayout and passes it to LoginScreen.Install, after which the
 * screen drives the scene. The builders share no static state; what they have in common travels
 * through the root object, the LoginWidgets helper and the LoginScreen passed to them.
 */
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

    /// <summary>Lays the scene out and assembles it, with the scene's translation table (made by the scene's assembly).</summary>
    public static void Build(EngineRuntime rt, ITranslator loc)
    {
        var services = LoginInstaller.Services(rt, loc);
        var w = new LoginWidgets(loc);

        var canvas = Canvas.Create(rt, "LoginCanvas");
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        // Positions and sizes below are in units of the 1280 by 720 reference, so a 2560 by 1440
        // screen doubles them. At 0.5, width and height weigh equally when the screen has another
        // aspect ratio.
        canvas.MatchWidthOrHeight = 0.5f;
        var root = canvas.SceneObject;

        // Added before the widgets because their listeners are bound to its methods. Its services
        // and layout stay null until Install below, so a handler that can fire while widgets are
        // being built may touch only the screen's own state, as SetStat and NewUserToggle do.
        var login = root.AddComponent<LoginScreen>();

        var figure = BuildBackdrop(rt);
        var header = BuildHeader(root, w, login);
        var window = BuildLoginWindow(root, w, login);
        var accountButtons = BuildAccountButtons(root, w, login);
        var saved = SavedCharacterPanel.Build(root, w, rt.Settings, figure, login.RestoreButton, login.DelSaveButton);
        var (mainButtons, newsButton) = BuildMainButtons(root, w, login);
        var options = LoginOptionsPanel.Build(root, w, rt.Settings, rt.Log, login.ClosePanels);
        var (newsPanel, newsText) = BuildNews(root, w, login);
        var back = BuildBackButton(root, w, login);
        var loading = LoadingView.Build(root, w, services.Bundles);
        var popup = LoginPopup.Build(root, w, loc.Translate, login.PopupResult);

        // Must run before the screen's Start, which reads the services and layout at once. The
        // three marks are picked by index, so they depend on the en, ru, ua order in BuildHeader.
        login.Install(services, new LoginLayout
        {
            BackButton = back,
            MainButtons = mainButtons,
            LangTab = header.Tabs,
            EnTabActive = header.Marks[0],
            RuTabActive = header.Marks[1],
            UaTabActive = header.Marks[2],
            VersionText = header.Version,
            Cursor = CursorPicture(),
            LoginWindow = window.Window,
            RegText = window.RegText,
            LoginField = window.Login,
            PasswordRow = window.PasswordRow,
            PasswordField = window.Password,
            NewUserToggle = window.NewUser,
            NewsPanel = newsPanel,
            NewsButton = newsButton,
            NewsText = newsText,
            AccountButtons = accountButtons,
            ArrangeLoginWindow = window.Arrange,
            ShowSource = w.SetSource,
        }, popup, saved, options, loading);
        Gamepad.GamepadInstaller.AddTo(rt, root);
    }

    // ---- 3D backdrop ---------------------------------------------------------------------------

    /// <summary>The dusk scene behind the login screen; the saved character's figure is made when first shown.</summary>
    static Func<LoginFigure> BuildBackdrop(EngineRuntime rt)
    {
        // These settings belong to the runtime's render world, not to an object of this scene. The
        // ambient colours are not set here but in LoginScreen.Start.
        var sky = RenderWorld.Of(rt).Settings;
        sky.SkyTopColor = new Color(0.07f, 0.09f, 0.2f);
        sky.SkyHorizonColor = new Color(0.78f, 0.48f, 0.36f);
        sky.Fog = FogMode.ExponentialSquared;
        sky.FogColor = new Color(0.42f, 0.32f, 0.38f);
        // Squared exponential fog leaves exp(-(distance * density)²) of an object's own colour:
        // about 76% at 40 units, but only about 13% at 110, which melts the far hills into the
        // dusk.
        sky.FogDensity = 0.013f;

        var cam = rt.CreateObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.16f, 0.18f, 0.3f);
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 1.3f, -4f);
        // The target is 0.25 higher over a distance of 14, so the camera tilts up by about one
        // degree.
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
        // The factor flattens the hills near the camera. In the field's own coordinates it is 0 up
        // to z = 24, 0.5 at 44 and 1 from 64 on; with the ground moved by -20, these are world z
        // 4, 24 and 44.
        var field = Heightfield.FromFunction(65, 160, 160, (x, z) =>
            hillsFar.SampleHeight(x, z) * MathX.Clamp01((z - 24f) / 40f));
        // The tree loop below undoes this offset by hand, so change both together or the trees
        // will float or sink.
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
            // Sinks the centre by 35% of the size, so that a low, wide cap shows rather than a
            // ball: a hill of size 40 has its centre at y = -14.
            h.Transform.Position = new Vector3(x, -size * 0.35f, z);
            h.Transform.LocalScale = new Vector3(size * 1.8f, size, size);
        }
        // The fixed seed gives the same trees on every run, as long as the number and order of the
        // draws below stay the same.
        var random = new SeededRandom(5);
        var trees = rt.CreateObject("Trees");
        for (var i = 0; i < 26; i++)
        {
            var x = random.Range(-34f, 34f);
            var z = random.Range(14f, 60f);
            // Keeps a strip in front of the camera free, so fewer than 26 trees may stand. A
            // skipped tree has drawn two numbers instead of three, so changing this condition also
            // shifts the trees after it.
            if (MathF.Abs(x) < 6 && z < 24) continue;
            // Turns world coordinates into the field's and the height back into world height: x =
            // -34, z = 14 samples the field at (46, 34), then 1.2 is taken off for the lowered
            // ground.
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

        // Nothing is built until the function is called, and each call runs LoginFigure.Build
        // again, so the receiver must keep the figure it gets.
        return () => LoginFigure.Build(rt);
    }

    // ---- Version line, title, language tabs ----------------------------------------------------

    static (SceneObject Tabs, SceneObject[] Marks, Text Version) BuildHeader(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        // Starts empty because LoginScreen.Start registers the translated version text on it.
        var version = w.Label(Pin(root, "VersionText", new Vector2(0, 1), new Vector2(18, -12), new Vector2(420, 24)), "", 15, Dim);
        AddShadow(version);

        var title = w.Label(Pin(root, "Title", new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(640, 76)),
            "★  KEZ 2  ★", 58, Gold, TextAnchor.MiddleCenter, bold: true);
        AddShadow(title, 3f);

        var tabs = Pin(root, "LangTab", new Vector2(1, 1), new Vector2(-18, -14), new Vector2(186, 38)).SceneObject;
        // Filled in the order of langs below; Build reads the marks by position, so reordering the
        // languages would light the wrong tab.
        var marks = new SceneObject[3];
        (string Lang, string Label)[] langs = [("en", "EN"), ("ru", "RU"), ("ua", "UA")];
        for (var i = 0; i < langs.Length; i++)
        {
            // Declared inside the loop so that each tab's listener keeps its own language;
            // capturing i instead would leave every listener with its final value, 3.
            var (lang, label) = langs[i];
            // Steps of 64 with tabs 58 wide leave gaps of 6, and the last tab ends at 128 + 58 =
            // 186, the width of the bar.
            var tab = Place(tabs, "Tab_" + lang, i * 64, 0, 58, 38);
            var bg = w.Picture(tab, w.Segment);
            var mark = w.Picture(Stretch(tab.SceneObject, "Active"), w.SegmentOn);
            // The mark covers the whole tab, so it is kept out of pointer hits and leaves them to
            // the button's own background.
            mark.RaycastTarget = false;
            var text = w.Label(Stretch(tab.SceneObject, "Text"), label, 17, Ink, TextAnchor.MiddleCenter, bold: true);
            var b = tab.SceneObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            b.OnClick.AddListener(() => login.LangTabSelect(lang));
            // All marks start dark; LangTabSelect, first called from the screen's Start, lights
            // the one for the stored language. It switches the marks before raising
            // LanguageChanged, so the handler below can take the letter colour from the mark's
            // state.
            mark.SceneObject.SetActive(false);
            // The active tab's letters go dark on the lit mark.
            login.LanguageChanged += () => text.Color = mark.SceneObject.ActiveSelf ? DarkInk : Ink;
            marks[i] = mark.SceneObject;
        }
        return (tabs, marks, version);
    }

    // ---- Login window --------------------------------------------------------------------------

    static (SceneObject Window, Text RegText, InputField Login, SceneObject PasswordRow, InputField Password, Toggle NewUser, Action<LoginWindowLayout> Arrange) BuildLoginWindow(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        // The 56 units of difference make room for the sex row. The submit button's top is at 336
        // - 24 - 52 = 260 in the closed window, which would overlap the row at 256 to 296; in the
        // open one it is at 316.
        const float closedHeight = 336, openHeight = 392;
        // Pinned by its top edge, so it grows downwards when the sex choice shows.
        var rt = Pin(root, "loginWindow", new Vector2(0.5f, 0.5f), new Vector2(40, closedHeight / 2 - 28), new Vector2(380, closedHeight));
        // With the pivot on the top edge, y = 336 / 2 - 28 = 140 is where that edge stays, and a
        // change of height moves only the bottom: from -196 closed to -252 open.
        rt.Pivot = new Vector2(0.5f, 1f);
        w.Picture(rt, w.Window);
        var win = rt.SceneObject;

        var header = w.Label(Place(win, "Header", 0, 14, 380, 36), "Вход в игру", 25, Gold, TextAnchor.MiddleCenter, bold: true);

        var regText = w.Label(Place(win, "regText", 30, 62, 320, 24), "{Логин}:", 16, Dim);
        var loginField = w.Input(win, "inputField1", 30, 88, 320, 42, false, "hero_2000");
        // Requests send the screen's LoginName, not the field's text. Code that sets the field's
        // text must therefore also call LoginEndEdit, as the account buttons' handlers do.
        loginField.OnEndEdit.AddListener(login.LoginEndEdit);

        var passRow = Place(win, "inputField2", 30, 138, 320, 72).SceneObject;
        w.Label(Place(passRow, "Label", 0, 0, 320, 24), "{Пароль}:", 16, Dim);
        var passField = w.Input(passRow, "Input", 0, 26, 320, 42, true, "•••••");
        passField.OnEndEdit.AddListener(login.PasswordEndEdit);
        // Enter in the login moves on to the password; Enter in the password logs in.
        loginField.OnSubmit.AddListener(_ => passField.ActivateInputField());
        // SubmitButton ends the edit of a focused field before it starts the request, so the
        // password just typed reaches the screen first.
        passField.OnSubmit.AddListener(_ => login.SubmitButton());

        var sexRow = Place(win, "SexChoice", 30, 256, 320, 40).SceneObject;
        w.Label(Place(sexRow, "Label", 0, 0, 80, 40), "{Пол}:", 16, Dim);
        var sexGroup = sexRow.AddComponent<ToggleGroup>();
        var sexLabel = sexRow.Find("Label")!.GetComponent<RectTransform>()!;
        // A choice in the group switches one toggle on and the other off. Only the "on" call may
        // set the mark, or the toggle going off could overwrite the new choice.
        var male = w.Segmented(sexRow, "Male", "{Мужской}", 80, 2, 116, 36, sexGroup, on => { if (on) login.SetStat("M"); });
        var female = w.Segmented(sexRow, "Female", "{Женский}", 204, 2, 116, 36, sexGroup, on => { if (on) login.SetStat("W"); });
        // Matches the screen's initial SexMark, "M".
        male.IsOn = true;
        sexRow.SetActive(false);

        // The toggle's handler captures this variable before the submit button exists, so it
        // starts as null and the handler checks for that.
        Text? submitLabel = null;
        var newUser = w.Check(win, "NewUserToggle", "[+] {Новый игрок}", 30, 222, 320, on =>
        {
            login.NewUserToggle(on);
            sexRow.SetActive(on);
            // Also sets the width back to 380, which is why Arrange sets its own size only after
            // it has changed the toggle.
            rt.SizeDelta = new Vector2(380, on ? openHeight : closedHeight);
            if (submitLabel is not null) w.SetSource(submitLabel, on ? "{Создать персонажа}" : "{Войти}");
        });

        var submit = w.Button(win, "SubmitButton", "{Войти}", 30, 0, 320, 52, true, login.SubmitButton, 21);
        var srt = submit.RectTransform;
        // Overrides the top-left placement given by w.Button. Tied to the bottom left corner, the
        // button follows the bottom edge when the window's height changes.
        srt.AnchorMin = srt.AnchorMax = srt.Pivot = new Vector2(0, 0);
        srt.AnchoredPosition = new Vector2(30, 24);
        // Relies on the button having a child named "Text" with a Text component; the
        // null-forgiving marks check nothing, so renaming it fails here.
        submitLabel = submit.SceneObject.Find("Text")!.GetComponent<Text>();

        // The two layouts of a signed-in account: a new character named after the account (its name and sex,
        // no password), and a login with login and password; narrower, so every row moves in.
        void Arrange(LoginWindowLayout layout)
        {
            // The rows are built in the plain layout, so there is nothing to move for it; this
            // call does not bring the window back from an account layout.
            if (layout == LoginWindowLayout.Plain) return;
            var registration = layout == LoginWindowLayout.AccountRegistration;
            // The toggle's handler sets the new-user flag, the sex row's visibility and the submit
            // label, and may resize the window, so this comes before the size below.
            newUser.IsOn = registration;
            // Hidden because the account buttons now choose between registration and login.
            newUser.SceneObject.SetActive(false);
            rt.SizeDelta = registration ? new Vector2(310, 180) : new Vector2(310, 268);
            Move(header.RectTransform, 0, 8, 310, 30);
            Move(regText.RectTransform, 20, 42, 270, 22);
            Move(loginField.RectTransform, 20, 64, 270, 36);
            Move(passRow.GetComponent<RectTransform>()!, 20, 106, 270, 66);
            Move(passRow.Find("Label")!.GetComponent<RectTransform>()!, 0, 0, 270, 22);
            Move(passField.RectTransform, 0, 24, 270, 36);
            // Takes nearly the same place as the password row, because only one of them shows: the
            // toggle's handler switches this row, and the screen's account button handlers switch
            // the password row.
            Move(sexRow.GetComponent<RectTransform>()!, 20, 104, 270, 30);
            Move(sexLabel, 0, 0, 60, 30);
            Move(male.RectTransform, 62, 0, 100, 30);
            Move(female.RectTransform, 168, 0, 100, 30);
            // Fits the button under the last row. For registration its top is at 180 - 10 - 34 =
            // 136, just below the sex row's end at 134; for login it is at 268 - 14 - 44 = 210,
            // below the password row's end at 172.
            srt.AnchoredPosition = new Vector2(20, registration ? 10 : 14);
            srt.SizeDelta = new Vector2(270, registration ? 34 : 44);
        }
        return (win, regText, loginField, passRow, passField, newUser, Arrange);
    }

    /// <summary>Places a rectangle made by <see cref="LoginWidgets.Place"/> again, from its parent's top left corner.</summary>
    static void Move(RectTransform rt, float x, float y, float w, float h)
    {
        // Sets no anchors or pivot, so it suits only rectangles already tied to the top left
        // corner; the submit button, tied to the bottom, is moved separately. UI y grows upwards,
        // so a row 42 down gets y = -42.
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
    }

    /// <summary>The signed-in account's two buttons above the login window, hidden until a sign-in succeeds.</summary>
    static SceneObject BuildAccountButtons(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var row = Pin(root, "AccountButtons", new Vector2(0.5f, 0.5f), new Vector2(40, 168), new Vector2(380, 36)).SceneObject;
        w.Button(row, "GoogleRegButton", "{Новый персонаж}", 0, 0, 186, 36, false, login.GoogleRegButton, 15);
        w.Button(row, "GoogleAuthButton", "{Вход с паролем}", 194, 0, 186, 36, false, login.GoogleAuthButton, 15);
        // LoginScreen.OnGoogleSignIn shows the row, and both handlers return at once unless the
        // sign-in is active.
        row.SetActive(false);
        return row;
    }

    // ---- News, options, exit -------------------------------------------------------------------

    static (SceneObject Group, Button News) BuildMainButtons(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        // Three buttons 48 high in steps of 62 end at 124 + 48 = 172, the group's height. The
        // screen hides the group as a whole when a login succeeds.
        var group = Pin(root, "mainButtons", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(190, 172)).SceneObject;
        var news = w.Button(group, "NewsButton", "{Новости}", 0, 0, 190, 48, false, login.NewsButton);
        w.Button(group, "OptionsButton", "{Настройки}", 0, 62, 190, 48, false, login.OptionsButton);
        w.Button(group, "ExitButton", "{Выход}", 0, 124, 190, 48, false, login.ExitButton);
        // The news button is returned separately because the screen makes it unusable while a news
        // request is running.
        return (group, news);
    }

    /// <summary>
    /// Builds a dimmed layer over the whole root with a centred window in it. Content goes into
    /// box, but callers show and hide the returned layer, which takes the window with it. It is
    /// left active, so a caller that wants it closed at first must hide it.
    /// </summary>
    internal static SceneObject Overlay(SceneObject root, LoginWidgets w, string name, Vector2 size, out SceneObject box)
    {
        var dim = Stretch(root, name);
        w.Picture(dim, w.White, new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var rt = Pin(dim.SceneObject, "Window", new Vector2(0.5f, 0.5f), new Vector2(0, -10), size);
        w.Picture(rt, w.Dialog);
        box = rt.SceneObject;
        return dim.SceneObject;
    }

    /// <summary>
    /// The placeholder text stays until LoginScreen.GetNews replaces it with a good reply. A
    /// language change only clears the loaded flag, so old news remains until the panel is opened
    /// again and the new request succeeds.
    /// </summary>
    static (SceneObject Panel, Text Text) BuildNews(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var panel = Overlay(root, w, "newsPanel", new Vector2(620, 420), out var box);
        w.Label(Place(box, "Header", 0, 14, 620, 36), "{Новости}", 25, Gold, TextAnchor.MiddleCenter, bold: true);
        var inset = Place(box, "Inset", 28, 62, 564, 278);
        w.Picture(inset, w.Inset);
        var text = w.Label(Place(inset.SceneObject, "newsText", 16, 12, 532, 254), "{Новостей пока нет.}", 17, Ink, TextAnchor.UpperLeft);
        text.Wrap = true;
        w.Button(box, "CloseButton", "OK", 210, 356, 200, 46, true, login.ClosePanels, 20);
        panel.SetActive(false);
        return (panel, text);
    }

    /// <summary>
    /// Serves both the options and the news: opening either shows it, while ClosePanels and a
    /// successful login hide it.
    /// </summary>
    static SceneObject BuildBackButton(SceneObject root, LoginWidgets w, LoginScreen login)
    {
        var back = w.Button(root, "backButton", "◀ {Назад}", 0, 0, 150, 44, false, login.ClosePanels);
        var rt = back.RectTransform;
        // Replaces the placement from w.Button with the bottom left corner, so the offset of 24 by
        // 24 is a margin from the screen's corner at any aspect ratio.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(24, 24);
        back.SceneObject.SetActive(false);
        return back.SceneObject;
    }
}
