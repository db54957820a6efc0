using Kesto.Engine;
using Kesto.Engine.UI;

/// <summary>Moves the showcase's loading bar forward on game time and starts over when it is full.</summary>
public sealed class ProgressBar : MonoBehaviour
{
    /// <summary>The bar never shows less than this, so a part of it is always filled.</summary>
    public const float Least = 0.2f;
    public const float PerSecond = 0.15f;

    public Image? Fill;
    public Text? Label;

    protected override void Update()
    {
        if (Fill == null) return;
        float next = Fill.FillAmount + PerSecond * Time.DeltaTime;
        Fill.FillAmount = next > 1f ? Least : next;
        if (Label != null) Label.Value = $"加载中 Loading {Mathf.RoundToInt(Fill.FillAmount * 100f)}%";
    }
}
