/*
 * Holds the progress and text of a download and draws them on a bar. Assigning transform binds the
 * bar; callers then store values, and the parameterless Update draws them while the panel is
 * visible.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.view;

/// <summary>The download view on "DownloadPanel": the app-package download.</summary>
public class DownloadView
{
    public ProcessBar _bar = new();
    public SceneObject? _root;
    public Transform? _transform;
    public float totalNum = 0;
    public float currentNum = 0;
    public string text = "";

    public Transform? transform
    {
        set
        {
            _transform = value;
            _root = value?.SceneObject;
            if (value != null) ViewBinding.BindBar(_bar, value);
        }
    }

    public void Reset()
    {
        currentNum = 0;
        text = "";
        _bar.Reset();
    }

    public void Update()
    {
        if (_root == null || !_root.ActiveInHierarchy) return;
        _bar.Update(currentNum, totalNum, text);
    }

    public void Update(float fraction, string text)
    {
        // Only stores the values; a total of 1 makes the fraction itself the fill at the next
        // parameterless Update.
        currentNum = fraction;
        totalNum = 1;
        this.text = text;
    }

    public void ShowTip(string text)
    {
        if (_bar.title == null) return;
        // Stored as well as shown, so the next redraw keeps this tip.
        this.text = text;
        _bar.title.Value = text;
    }

    public void SetActive(bool flag) => _root?.SetActive(flag);
}
