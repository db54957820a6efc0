namespace Kesto.Engine.UI;

/// <summary>Fades, blocks and disables a whole UI subtree. Alphas multiply down the tree; a group that ignores its
/// parents starts afresh.</summary>
public sealed class CanvasGroup : UIBehaviour, ICanvasRaycastFilter
{
    float alpha = 1f;
    bool interactable = true;
    bool blocksRaycasts = true;
    bool ignoreParentGroups;

    public float Alpha { get => alpha; set { value = Mathf.Clamp01(value); if (alpha == value) return; alpha = value; CanvasUpdate.Touch(); } }
    public bool Interactable { get => interactable; set { if (interactable == value) return; interactable = value; NotifyBelow(); } }
    /// <summary>When off, nothing in the subtree is hit by a raycast.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set { if (blocksRaycasts == value) return; blocksRaycasts = value; NotifyBelow(); } }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set { if (ignoreParentGroups == value) return; ignoreParentGroups = value; NotifyBelow(); } }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => blocksRaycasts;

    protected override void OnEnable() => NotifyBelow();
    protected override void OnDisable() => NotifyBelow();

    void NotifyBelow()
    {
        CanvasUpdate.Touch();
        if (!IsAttached || IsDestroyed) return;
        foreach (var b in SceneObject.GetComponentsInChildren<UIBehaviour>(true)) b.OnCanvasGroupChanged();
    }

    /// <summary>The alpha that the groups above and on <paramref name="t"/> give it.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g.alpha;
                    if (g.ignoreParentGroups) return a;
                }
        }
        return a;
    }

    /// <summary>Whether the groups above and on <paramref name="t"/> let it be interacted with.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var x = t; x != null; x = x.Parent)
        {
            var comps = x.SceneObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            if (stop) return true;
        }
        return true;
    }
}
