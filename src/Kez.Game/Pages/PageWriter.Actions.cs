namespace Kez.Game.Pages;

/// <summary>
/// What a press on a page does: a message, a yes/no question whose "yes" sends a request, a duel offer,
/// a store purchase, or the next page request, with the page's fields packed in as form data. Page text
/// comes from the server: a value the press cannot use is logged and the press ignored.
/// </summary>
public sealed partial class PageWriter
{
    public const string ParamPopup = "popup", ParamYesNo = "popupyesno", ParamPvp = "popuppvp", ParamPurchase = "popuppurchase";

    /// <summary>Routes a press by the target's param.</summary>
    public void Press(PageTarget target, bool purchaseAllowed)
    {
        switch (target.Param)
        {
            case ParamPopup: ButtonPopup(target.Value); break;
            case ParamYesNo: ButtonPopupYesNo(target.Page, target.Value); break;
            case ParamPvp: ButtonPopupPvp(target.Value); break;
            case ParamPurchase when purchaseAllowed: ButtonPopupPurchase(target.Value); break;
            default: ButtonClick(target.Page, target.Param, target.Value); break;
        }
    }

    /// <summary>Sends the target (its value packed as a form for "form_data"); the page stays until the reply is drawn.</summary>
    public void ButtonClick(string page, string param, string value) => Send(page, param, value, PageForms.FormMarks.Button);

    /// <summary>The "yes" of a page yes/no popup: the same, with the popup form's separators.</summary>
    public void PopupClick(string page, string param, string value) => Send(page, param, value, PageForms.FormMarks.Popup);

    void Send(string page, string param, string value, PageForms.FormMarks marks)
    {
        if (param == PageForms.FormDataParam)
        {
            var packed = PageForms.Rewrite(value, marks, this);
            if (packed is null)
            {
                Log.Warning($"PageWriter: {ModuleName}/{page}: the form names a field that is not on the page; press ignored.");
                return;
            }
            value = packed;
        }
        StartTask(Write(ModuleName, page, param, value));
    }

    public void DropdownValueChanged(string name, int index) => DropdownSelected[name] = index;

    public void ButtonPopup(string value)
    {
        var (title, text) = PageForms.MessageOf(value, ErrorTitle);
        Pages?.ShowMessage(title, text);
    }

    public void ButtonPopupYesNo(string page, string value)
    {
        var popup = PageForms.ReadYesNo(value);
        if (popup is null)
        {
            Log.Warning($"PageWriter: {ModuleName}/{page}: a yes/no value that does not read; press ignored.");
            return;
        }
        Pages?.AskYesNo(ModuleName, page, popup);
    }

    public void ButtonPopupPvp(string value)
    {
        if (!Kez.Shared.Numbers.TryParseInt(value, out var playerId))
        {
            Log.Warning($"PageWriter: {ModuleName}: a duel target that is not a player id; press ignored.");
            return;
        }
        Pages?.OfferDuel(playerId);
    }

    public void ButtonPopupPurchase(string value) => Pages?.BuyStoreProduct(PageReply.Integer(value));
}
