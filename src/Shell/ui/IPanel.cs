/*
 * Declares the panel calls that PanelManager implements; there a missing template yields null and
 * a null panel is ignored.
 */
using Kesto.Engine;

namespace kesto;

/// <summary>Making, showing and closing panels.</summary>
public interface IPanel
{
    SceneObject? CreatePanel(Transform parent, string assetname, SceneObject? template);
    void ClosePanel(SceneObject? go, bool destroy);
    void ShowPanel(SceneObject? go);
}
