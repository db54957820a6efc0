using Kesto.Engine;
using Kesto.Engine.UI;

namespace kesto.view;

/// <summary>A progress bar: a fill image drawn to a fraction, a cursor on the fill's edge, a title line and a
/// percentage label.</summary>
public class ProcessBar
{
    public Text? title;
    public Vector3 scale = new(1, 1, 1);
    public Transform? barTrans;
    public Image? m_bar;
    public Text? tips;
    public RectTransform? cursor;
    public float imageWidth;
    public float posX;
    public Vector2 v = new(0, 0);

    public Image? bar
    {
        get => m_bar;
        set
        {
            m_bar = value;
            scale.x = 0;
            barTrans = value?.Transform;
        }
    }

    public void InitWidthAndX(float x, float width)
    {
        posX = x;
        imageWidth = width;
    }

    public void Reset()
    {
        if (m_bar != null) m_bar.FillAmount = 0;
        if (title != null) title.Value = "";
    }

    public void Update(float current, float total, string text) => Update(total == 0 ? 0 : current / total, text);

    public void Update(float e, string text)
    {
        if (m_bar != null) m_bar.FillAmount = e;
        if (cursor != null)
        {
            v = new Vector2(posX + imageWidth * e, cursor.AnchoredPosition.y);
            cursor.AnchoredPosition = v;
        }
        if (title != null) title.Value = text;
        if (tips != null) tips.Value = Percent(e);
    }

    /// <summary>The whole percent of a fraction, capped at 100: 0.456 gives "45%", 1.2 gives "100%".</summary>
    public static string Percent(float e) => (int)(Math.Min(1f, e) * 100) + "%";
}
