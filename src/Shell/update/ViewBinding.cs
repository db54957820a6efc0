/*
 * Fills a progress bar's widget fields from fixed paths below the panel; a text or image whose
 * child is missing becomes null, and the width and cursor position are read only when their
 * transforms exist.
 */
using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.view;

/// <summary>Binds a progress bar to the fixed widget paths under a view's panel.</summary>
static class ViewBinding
{
    public static void BindBar(ProcessBar bar, Transform panel)
    {
        bar.tips = panel.Find("ProgressBar/Slider/t")?.GetComponent<Text>();
        bar.title = panel.Find("ProgressBar/Tip")?.GetComponent<Text>();
        bar.bar = panel.Find("ProgressBar/Slider/p")?.GetComponent<Image>();
        bar.cursor = panel.Find("ProgressBar/Slider/p/point") as RectTransform;
        if (bar.m_bar?.Transform is RectTransform fill) bar.imageWidth = fill.Rect.width;
        if (bar.cursor != null) bar.posX = bar.cursor.AnchoredPosition.x;
    }
}
