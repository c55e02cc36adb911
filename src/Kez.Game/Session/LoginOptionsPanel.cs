/*
 * Builds the options window, wires its toggles and sliders to handlers, and keeps their display in
 * step with the settings store. A control's change goes through an Options…Change handler to
 * LoginOptions, which clamps and stores it; the far, shadow, speed and angle handlers then write
 * the stored number back as text. ShowStoredOptions goes the other way, from store to controls,
 * silently. OptionsButton opens the window and fills in missing choices by turning toggles on, so
 * those values pass through the same handlers. SaveGraphicsSettings feeds a server reply to the
 * handlers directly, without touching a toggle or slider.
 */
using Kez.Engine;
using Kez.Engine.UI;
using static Kez.Game.Session.LoginWidgets;

namespace Kez.Game.Session;

/// <summary>
/// The options panel of the login screen: graphics quality, textures, sync, camera kind, and the distance
/// and camera sliders. Each control stores one key through <see cref="LoginOptions"/>; the world scene
/// applies them when it starts.
/// </summary>
public sealed class LoginOptionsPanel
{
    readonly ISettingsStore settings;
    readonly Log log;
    /// <summary>
    /// Indexed like LoginOptions.QualityToggleValues (1, 6, 4), not by place on screen: index 1 is
    /// the high toggle, drawn last.
    /// </summary>
    readonly Toggle[] qualityToggles = new Toggle[3];
    /// <summary>
    /// In this and the next two arrays the index is the stored value minus one.
    /// </summary>
    readonly Toggle[] textureToggles = new Toggle[5];
    readonly Toggle[] vsyncToggles = new Toggle[4];
    readonly Toggle[] cameraTypeToggles = new Toggle[3];

    /// <summary>
    /// Private because the instance is incomplete until Build has filled the toggle arrays, sliders
    /// and texts.
    /// </summary>
    LoginOptionsPanel(ISettingsStore settings, Log log, SceneObject panel)
    {
        this.settings = settings;
        this.log = log;
        Panel = panel;
    }

    /// <summary>The panel over the screen (its dimmed backdrop holds the window).</summary>
    public SceneObject Panel { get; }

    /// <summary>qualityToggle1..3 (values 1, 6 and 4), qTextureToggle1..5, vsyncToggle1..4, camTypeToggle1..3 in order.</summary>
    public IReadOnlyList<Toggle> QualityToggle => qualityToggles;
    public IReadOnlyList<Toggle> QTextureToggle => textureToggles;
    public IReadOnlyList<Toggle> VsyncToggle => vsyncToggles;
    public IReadOnlyList<Toggle> CamTypeToggle => cameraTypeToggles;

    /// <summary>
    /// Null until Build assigns them; the slider handlers and ShowStoredOptions use these texts and
    /// sliders without a check.
    /// </summary>
    public Slider FarSlider { get; private set; } = null!;
    public Slider ShadowSlider { get; private set; } = null!;
    public Slider CamSpeedSlider { get; private set; } = null!;
    public Slider CamAngleSlider { get; private set; } = null!;
    public Text FarText { get; private set; } = null!;
    public Text ShadowText { get; private set; } = null!;
    public Text CamSpeedText { get; private set; } = null!;
    public Text CamAngleText { get; private set; } = null!;

    /// <summary>Builds the panel, hidden; <paramref name="close"/> runs on its OK button.</summary>
    public static LoginOptionsPanel Build(SceneObject root, LoginWidgets w, ISettingsStore settings, Log log, Action close)
    {
        var dim = LoginScene.Overlay(root, w, "OptionsPanel", new System.Numerics.Vector2(720, 520), out var box);
        var o = new LoginOptionsPanel(settings, log, dim);
        w.Label(Place(box, "Header", 0, 14, 720, 36), "{Настройки}", 25, Gold, TextAnchor.MiddleCenter, bold: true);

        // The rows end at 282 + 408 = 690, which leaves the same 30 margin on the right of the 720
        // wide box as labelX leaves on the left.
        const float labelX = 30, rowX = 282, rowW = 408;
        float y = 66;
        void RowLabel(string source) => w.Label(Place(box, "Label", labelX, y, rowX - labelX - 6, 36), source, 15, Dim).Wrap = false;

        RowLabel("{Качество графики}:");
        var quality = box.AddComponent<ToggleGroup>();
        // Shown low, medium, high; the toggles keep their own values 1, 4 and 6.
        (int Index, string Label)[] qualityOrder = [(0, "{Низкое}"), (2, "{Среднее}"), (1, "{Высокое}")];
        // Here i gives the place on screen and index the slot and name: the second toggle drawn is
        // qualityToggle3, kept in slot 2 with value 4. The value is a local of the loop body, so
        // each handler captures its own.
        for (var i = 0; i < 3; i++)
        {
            var (index, label) = qualityOrder[i];
            var value = LoginOptions.QualityToggleValues[index];
            o.qualityToggles[index] = w.Segmented(box, "qualityToggle" + (index + 1), label, rowX + i * (rowW / 3), y, rowW / 3 - 6, 36, quality,
                on => { if (on) o.OptionsQualityChange(value); });
        }

        // A row of toggles whose values are 1..n, one group per row.
        void SegmentRow(string source, string group, string prefix, string[] labels, Toggle[] toggles, Action<int> change)
        {
            // Steps down before drawing, since y still points at the row above: 66 for quality,
            // then 116, 166 and 216 for these rows.
            y += 50;
            RowLabel(source);
            // The box itself already carries the quality group, so each further row gets a group
            // on an empty object of its own, which keeps the rows' choices apart.
            var g = Place(box, group, 0, 0, 0, 0).SceneObject.AddComponent<ToggleGroup>();
            var n = labels.Length;
            for (var i = 0; i < n; i++)
            {
                var value = i + 1;
                // The handler reacts only to true, so a toggle going off stores nothing.
                toggles[i] = w.Segmented(box, prefix + value, labels[i], rowX + i * (rowW / n), y, rowW / n - 6, 36, g,
                    on => { if (on) change(value); });
            }
        }

        SegmentRow("{Текстуры}:", "TextureGroup", "qTextureToggle", ["1/4", "1/2", "1/1", "AF", "AF+"], o.textureToggles, o.OptionsQTextureChange);
        SegmentRow("{Вертикальная синхронизация}:", "VsyncGroup", "vsyncToggle", ["30 {к/с}", "VSync ½", "60 {к/с}", "VSync"], o.vsyncToggles, o.OptionsVsyncChange);
        SegmentRow("{Камера}:", "CamTypeGroup", "camTypeToggle", ["{Ручная}", "{Полуавто}", "{Авто}"], o.cameraTypeToggles, o.OptionsCamTypeChange);

        y += 58;
        // Draws at the current y and then steps down, the reverse of SegmentRow. The sliders sit
        // at 274, 320, 366 and 412, so the last row ends at 448, just above the OK button at 452.
        Slider SliderRow(string source, string name, float min, float max, Action<float> change, out Text value)
        {
            RowLabel(source);
            var s = w.Slider(box, name, rowX, y + 5, rowW - 96, min, max, change);
            value = w.Label(Place(box, name + "Text", rowX + rowW - 84, y, 84, 36), "", 17, Ink, TextAnchor.MiddleRight, bold: true);
            y += 46;
            return s;
        }
        o.FarSlider = SliderRow("{Дальность обзора}:", "farSlider", 150, 550, o.OptionsFarChange, out var farText);
        o.ShadowSlider = SliderRow("{Дальность теней}:", "shadowSlider", 25, 75, o.OptionsShadowChange, out var shadowText);
        o.CamSpeedSlider = SliderRow("{Скорость камеры}:", "camSpeedSlider", 1, 10, o.OptionsCamSpeedChange, out var speedText);
        o.CamAngleSlider = SliderRow("{Угол камеры}:", "camAngleSlider", 0, 40, o.OptionsCamAngleChange, out var angleText);
        // A property cannot be an out argument, so the texts pass through locals. The slider
        // handlers write to them, so no slider may change before this point.
        o.FarText = farText;
        o.ShadowText = shadowText;
        o.CamSpeedText = speedText;
        o.CamAngleText = angleText;

        w.Button(box, "CloseButton", "OK", 260, 452, 200, 46, true, close, 20);
        dim.SetActive(false);
        return o;
    }

    /// <summary>The controls show the stored values without storing anything.</summary>
    public void ShowStoredOptions()
    {
        // A choice never made (0) or out of range lights no toggle: the player sees that nothing was chosen yet.
        TurnOnWithoutNotify(qualityToggles, LoginOptions.ToggleIndex(LoginOptions.QualityToggleValues, settings.GetInt(LoginOptions.Quality, 0)));
        // Values count from 1 and indexes from 0: a stored 3 lights slot 2, while an absent key
        // gives -1 and lights nothing.
        TurnOnWithoutNotify(textureToggles, settings.GetInt(LoginOptions.QualityTexture, 0) - 1);
        TurnOnWithoutNotify(vsyncToggles, settings.GetInt(LoginOptions.Vsync, 0) - 1);
        TurnOnWithoutNotify(cameraTypeToggles, settings.GetInt(LoginOptions.CameraType, 0) - 1);

        // Unlike the toggles, an absent slider key shows its default, such as 350 for the view
        // distance, but the key stays absent.
        var far = settings.GetInt(LoginOptions.CameraFar, LoginOptions.DefaultCameraFar);
        var shadow = settings.GetInt(LoginOptions.ShadowDistance, LoginOptions.DefaultShadowDistance);
        var speed = settings.GetInt(LoginOptions.CameraSpeed, LoginOptions.DefaultCameraSpeed);
        var angle = settings.GetInt(LoginOptions.CameraAngle, LoginOptions.DefaultCameraAngle);
        FarSlider.SetValueWithoutNotify(far);
        ShadowSlider.SetValueWithoutNotify(shadow);
        CamSpeedSlider.SetValueWithoutNotify(speed);
        CamAngleSlider.SetValueWithoutNotify(angle);
        // The silent setters above skip the handlers, so the texts have to be written here.
        FarText.Value = LoginOptions.Metres(far);
        ShadowText.Value = LoginOptions.Metres(shadow);
        CamSpeedText.Value = Numbers.Format(speed);
        CamAngleText.Value = Numbers.Format(angle);
    }

    static void TurnOnWithoutNotify(Toggle[] toggles, int index)
    {
        if (index < 0 || index >= toggles.Length) return;
        toggles[index].SetIsOnWithoutNotify(true);
    }

    /// <summary>Opens the panel; options never chosen store the values the world already applies for an absent key.</summary>
    public void OptionsButton()
    {
        Panel.SetActive(true);
        log.Info("OptionsButton() - start!");
        // The quality key decides for both rows: when it is absent, texture is set to 3 as well,
        // even over a stored one. It is tested once, before the quality handler creates it.
        if (!settings.HasKey(LoginOptions.Quality))
        {
            TurnOn(qualityToggles, LoginOptions.ToggleIndex(LoginOptions.QualityToggleValues, LoginOptions.DefaultQuality));
            TurnOn(textureToggles, LoginOptions.DefaultQualityTexture - 1);
        }
        if (!settings.HasKey(LoginOptions.CameraType)) TurnOn(cameraTypeToggles, LoginOptions.DefaultCameraType - 1);
        if (!settings.HasKey(LoginOptions.Vsync)) TurnOn(vsyncToggles, LoginOptions.DefaultVsync - 1);
    }

    /// <summary>Turns a toggle on as a player would; its handler stores the value even when it already showed on.</summary>
    static void TurnOn(Toggle[] toggles, int index)
    {
        // The index is not checked here, unlike in TurnOnWithoutNotify, so callers must pass one
        // that exists.
        var t = toggles[index];
        if (t.IsOn) t.OnValueChanged.Invoke(true);
        else t.IsOn = true;
    }

    /// <summary>
    /// Any value from 1 to 6 is kept, though only 1, 4 and 6 have a toggle: a 2 is stored but
    /// lights none.
    /// </summary>
    public void OptionsQualityChange(int value)
    {
        log.Info("OptionsQualityChange => " + Numbers.Format(value));
        LoginOptions.SetQuality(settings, value);
    }

    /// <summary>
    /// A 0 is stored as 3, other values are held to 1..5; the log shows the value as it came,
    /// before that.
    /// </summary>
    public void OptionsQTextureChange(int value)
    {
        log.Info("OptionsQTextureChange => " + Numbers.Format(value));
        LoginOptions.SetQualityTexture(settings, value);
    }

    public void OptionsVsyncChange(int value)
    {
        log.Info("OptionsVsyncChange => " + Numbers.Format(value));
        LoginOptions.SetVsync(settings, value);
    }

    public void OptionsCamTypeChange(int value)
    {
        log.Info("OptionsCamTypeChange => " + Numbers.Format(value));
        LoginOptions.SetCameraType(settings, value);
    }

    /// <summary>
    /// The text shows what was stored, not the raw slider position: 350.5 rounds to the even 350
    /// and reads "350 m.".
    /// </summary>
    public void OptionsFarChange(float value) => FarText.Value = LoginOptions.Metres(LoginOptions.SetCameraFar(settings, value));
    public void OptionsShadowChange(float value) => ShadowText.Value = LoginOptions.Metres(LoginOptions.SetShadowDistance(settings, value));
    public void OptionsCamSpeedChange(float value) => CamSpeedText.Value = Numbers.Format(LoginOptions.SetCameraSpeed(settings, value));
    public void OptionsCamAngleChange(float value) => CamAngleText.Value = Numbers.Format(LoginOptions.SetCameraAngle(settings, value));
    /// <summary>
    /// Has no control or text in this panel; SaveGraphicsSettings calls it with the reply's value,
    /// held to 0..50.
    /// </summary>
    public void OptionsCamAccuracyChange(float value) => LoginOptions.SetCameraAccuracy(settings, value);

    /// <summary>The server's choice of options for this character, through the same limits as the controls.</summary>
    public void SaveGraphicsSettings(LoginReply reply)
    {
        log.Info("SaveGraphicsSettings() - start!");
        // Null when the reply has no such object; the stored options then stay as they are.
        if (reply.GraphicsSettings is null) return;
        // The positions are fixed: quality, texture, vsync, camera type, speed, angle, accuracy.
        // View and shadow distance are not among them and keep the player's values.
        var v = LoginStore.ReadGraphicsSettings(reply.GraphicsSettings);
        OptionsQualityChange(v[0]);
        OptionsQTextureChange(v[1]);
        OptionsVsyncChange(v[2]);
        OptionsCamTypeChange(v[3]);
        // Updates the speed text but not its slider, and the same holds for the angle;
        // ShowStoredOptions brings the controls in line.
        OptionsCamSpeedChange(v[4]);
        OptionsCamAngleChange(v[5]);
        OptionsCamAccuracyChange(v[6]);
    }
}
