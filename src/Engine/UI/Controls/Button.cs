using Kesto.Engine.Events;
using Kesto.Engine.EventSystems;

namespace Kesto.Engine.UI;

/// <summary>A selectable that raises its click event on a primary-button click or a submit.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class ButtonClickedEvent : EngineEvent { }

    ButtonClickedEvent onClick = new();

    public ButtonClickedEvent OnClick { get => onClick; set => onClick = value ?? throw new ArgumentNullException(nameof(value)); }

    void Press()
    {
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable()) return;
        // The pressed look, then back to the current state (no fade in this model).
        DoStateTransition(SelectionState.Pressed, true);
        DoStateTransition(CurrentSelectionState, false);
    }
}
