/*
 * Keeps the state of the loading panel and draws it on a progress bar. Assigning transform looks
 * up the panel's parts and must come before anything can show. Callers then store progress and
 * text, or let IsAuto advance it by Delta, and the parameterless Update draws the result while
 * panel and bar are shown.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.view;

/// <summary>The loading view on "InnerLoadingPanel": version checks, extraction, downloads, unpacking, and the
/// script module's own loading.</summary>
public class LoadingView
{
    public ProcessBar _bar = new();
    public SceneObject? _barRoot;
    public SceneObject? _root;
    public Text? _tips;
    public Image? _loadingImage;
    public Transform? _transform;
    public float totalNum = 1;
    // Written by the unpacking worker and read every frame: a 32-bit float is read and written as one value.
    public float currentNum = 0;
    public string text = "";
    public bool IsShowProgressBar = false;
    public bool IsAuto = false;
    public float Delta = 0;

    public Transform? transform
    {
        get => _transform;
        set
        {
            _transform = value;
            _root = value?.SceneObject;
            if (value == null) return;
            _barRoot = value.Find("ProgressBar/Slider")?.SceneObject;
            _loadingImage = value.GetComponent<Image>();
            ViewBinding.BindBar(_bar, value);
        }
    }

    public void Reset()
    {
        currentNum = 0;
        text = "";
        // Also sets IsShowProgressBar, without which Update would draw nothing; totalNum, IsAuto
        // and Delta keep their values.
        SetProcessBarActive(true);
        _bar.Reset();
    }

    public void Update()
    {
        if (_root == null || !_root.ActiveInHierarchy || !IsShowProgressBar) return;
        // Delta is added per call, not per second: 0.01 with a total of 1 fills the bar in about
        // 100 calls.
        if (IsAuto) currentNum += Delta;
        _bar.Update(currentNum, totalNum, text);
    }

    public void Update(float fraction, string text)
    {
        currentNum = fraction;
        totalNum = 1;
        this.text = text;
    }

    public void AutoUpdate()
    {
        // Advances without drawing, and even while the panel is hidden; a call to Update in the
        // same frame adds Delta again.
        if (IsAuto) currentNum += Delta;
    }

    public void ShowTip(string text)
    {
        if (_bar.title == null) return;
        this.text = text;
        _bar.title.Value = text;
    }

    public void ShowLoading(string text) => ShowLoading((Sprite?)null);

    public void ShowLoading(Sprite? sprite)
    {
        if (_loadingImage != null) _loadingImage.Sprite = sprite;
    }

    public void SetActive(bool flag) => _root?.SetActive(flag);

    public void SetProcessBarActive(bool flag)
    {
        _barRoot?.SetActive(flag);
        IsShowProgressBar = flag;
    }
}
