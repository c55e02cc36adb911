using Kez.Engine;
using Kez.Engine.UI;
using static Kez.Game.Session.LoginWidgets;

namespace Kez.Game.Session;

/// <summary>
/// The login screen's own popup: a title, a text, and the OK button or the yes and no buttons. A question's
/// type is kept until it is answered, and the flow routes the answer by it.
/// </summary>
public sealed class LoginPopup
{
    readonly Func<string, string> translate;

    LoginPopup(Func<string, string> translate, SceneObject panel, Text title, Text desc, SceneObject okButton, SceneObject yesNo)
    {
        this.translate = translate;
        Panel = panel;
        Title = title;
        Desc = desc;
        OkButton = okButton;
        ButtonsYesNo = yesNo;
    }

    public SceneObject Panel { get; }
    public Text Title { get; }
    public Text Desc { get; }
    public SceneObject OkButton { get; }
    public SceneObject ButtonsYesNo { get; }

    /// <summary>The open question's type ("" when none); it lives no longer than the screen.</summary>
    public string OpenType { get; private set; } = "";

    /// <summary>Builds the popup, hidden; the OK button closes it, yes and no go to <paramref name="answer"/>.</summary>
    public static LoginPopup Build(SceneObject root, LoginWidgets w, Func<string, string> translate, Action<bool> answer)
    {
        var panel = LoginScene.Overlay(root, w, "popupPanel", new System.Numerics.Vector2(560, 260), out var box);
        var title = w.Label(Place(box, "popupTitle", 24, 16, 512, 36), "", 22, Gold, TextAnchor.MiddleCenter, bold: true);
        var desc = w.Label(Place(box, "popupDesc", 32, 60, 496, 120), "", 17, Ink, TextAnchor.MiddleCenter);
        desc.Wrap = true;
        var ok = w.Button(box, "popupOkButton", "OK", 190, 194, 180, 46, true, () => panel.SetActive(false), 20).SceneObject;
        var yesNo = Place(box, "popupButtonsYesNo", 90, 194, 380, 46).SceneObject;
        w.Button(yesNo, "Yes", "{Да}", 0, 0, 180, 46, true, () => answer(true), 20);
        w.Button(yesNo, "No", "{Нет}", 200, 0, 180, 46, false, () => answer(false), 20);
        panel.SetActive(false);
        return new LoginPopup(translate, panel, title, desc, ok, yesNo);
    }

    /// <summary>
    /// Shows the translated title and text, the OK button when asked for, and for any type but "Ok" the
    /// yes and no buttons, keeping the type for the answer.
    /// </summary>
    public void Show(string title, string text, bool okButton, string popupType)
    {
        Panel.SetActive(true);
        Panel.SetAsLastSibling();
        Title.Value = translate(title);
        Desc.Value = translate(text);
        OkButton.SetActive(okButton);
        if (popupType != "Ok")
        {
            OpenType = popupType;
            ButtonsYesNo.SetActive(true);
        }
        else ButtonsYesNo.SetActive(false);
    }

    public void Close() => Panel.SetActive(false);

    /// <summary>The open question's type, forgotten as it is answered; the popup closes.</summary>
    public string TakeAnswerType()
    {
        var type = OpenType;
        OpenType = "";
        Panel.SetActive(false);
        return type;
    }
}
