using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>The parts of the built showcase that the program and its tests reach.</summary>
public sealed class ShowcaseScene
{
    public required Canvas Canvas { get; init; }
    public required Button OpenButton { get; init; }
    /// <summary>The dialog: a full-screen blocker and a masked panel; inactive until the button opens it.</summary>
    public required SceneObject Dialog { get; init; }
    public required Button CloseButton { get; init; }
    public required ScrollRect Scroll { get; init; }
    public required RectTransform Content { get; init; }

    public bool DialogOpen => Dialog.ActiveSelf;

    public void OpenDialog()
    {
        Dialog.SetActive(true);
        BackKey.Handle(Dialog, CloseDialog);
    }
    public void CloseDialog() => Dialog.SetActive(false);
}
