using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.manager;

// The dialog's buttons: "bg/Btns/0" (cancel) and "bg/Btns/1" (confirm, also the OK button), each labelled by its child "Text".
public partial class GameManager
{
    Button? Cancel => cancelButton;
    Button? Confirm => okButton;

    void BindButtons(Transform? dialogTransform)
    {
        cancelButton = dialogTransform?.Find("bg/Btns/0")?.GetComponent<Button>();
        confirmButton = dialogTransform?.Find("bg/Btns/1")?.GetComponent<Button>();
        okButton = confirmButton;
    }

    static void ShowButton(Button? button, bool shown) => button?.SceneObject.SetActive(shown);

    void SetButton(Button? button, string label, Action? handler)
    {
        if (button == null) return;
        var text = button.Transform.Find("Text")?.GetComponent<Text>();
        if (text != null) text.Value = label;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => Close(handler));
    }
}
